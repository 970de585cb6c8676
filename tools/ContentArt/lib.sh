# Shared drawing helpers for the content art. Sourced by make-art.sh; expects OUT and TMP set.

FONT_HEAD=/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf
FONT_BODY=/usr/share/fonts/truetype/open-sans/OpenSans-Bold.ttf
FONT_BODY_REG=/usr/share/fonts/truetype/open-sans/OpenSans-Semibold.ttf
FONT_SYM=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

# Palette (shared with the game's look).
INK='#1F1A33'
INK_MUTED='#6E6790'
CARD_TOP='#FFFFFF'
CARD_BOTTOM='#EFEAFB'
GOLD='#FFC53D'
CYAN='#35D0F0'
PURPLE_DARK='#2B1760'
PURPLE='#7A2E9E'

# --- geometry -------------------------------------------------------------------------

# pt CX CY R DEG: the point at distance R from (CX,CY), DEG degrees clockwise from 12 o'clock.
pt() {
    awk -v cx="$1" -v cy="$2" -v r="$3" -v a="$4" \
        'BEGIN { t = (a - 90) * 3.14159265358979 / 180; printf "%.2f,%.2f", cx + r * cos(t), cy + r * sin(t) }'
}

# poly CX CY R N [ROT]: the corners of a regular N-gon, first corner ROT degrees from the top.
poly() {
    awk -v cx="$1" -v cy="$2" -v r="$3" -v n="$4" -v rot="${5:-0}" 'BEGIN {
        for (i = 0; i < n; i++) {
            t = (rot + i * 360 / n - 90) * 3.14159265358979 / 180
            printf "%s%.2f,%.2f", (i ? " " : ""), cx + r * cos(t), cy + r * sin(t)
        }
    }'
}

# star CX CY ROUT RIN [N]: the outline of an N-pointed star (5 by default), point up.
star() {
    awk -v cx="$1" -v cy="$2" -v ro="$3" -v ri="$4" -v n="${5:-5}" 'BEGIN {
        for (i = 0; i < 2 * n; i++) {
            r = (i % 2) ? ri : ro
            t = (i * 180 / n - 90) * 3.14159265358979 / 180
            printf "%s%.2f,%.2f", (i ? " " : ""), cx + r * cos(t), cy + r * sin(t)
        }
    }'
}

# --- compositing ----------------------------------------------------------------------

# shadowed BASE LAYER OUT [DY] [BLUR] [ALPHA]: put LAYER over BASE with a soft drop shadow.
shadowed() {
    local base=$1 layer=$2 out=$3 dy=${4:-6} blur=${5:-6} alpha=${6:-0.30}
    convert "$base" \
        \( "$layer" -fill black -colorize 100 -channel A -blur 0x"$blur" -evaluate multiply "$alpha" +channel \) \
        -geometry +0+"$dy" -composite "$layer" -composite "$out"
}

# finish IN OUT: strip metadata, 8 bits per channel, best PNG compression.
finish() {
    convert "$1" -strip -depth 8 -define png:compression-level=9 "$2"
}

# --- icon tiles -----------------------------------------------------------------------

# icon OUT LIGHT DARK -- DRAW-ARGS...: a 256x256 rounded-square tile with a white emblem.
# The emblem is drawn by the convert arguments after "--" on a transparent 256x256 canvas.
icon() {
    local out=$1 light=$2 dark=$3
    shift 4
    local t="$TMP/icon"
    convert -size 256x256 xc:none -fill "$dark" -draw "roundrectangle 8,14 247,249 56,56" "$t-lip.png"
    convert -size 256x240 gradient:"$light"-"$dark" -gravity north -background none -extent 256x256 \
        \( -size 256x256 xc:none -fill white -draw "roundrectangle 8,8 247,241 56,56" \) \
        -compose DstIn -composite "$t-face.png"
    convert "$t-lip.png" "$t-face.png" -composite \
        \( -size 256x256 xc:none -fill '#FFFFFF1C' -draw "roundrectangle 20,18 235,110 44,44" \) -composite \
        "$t-tile.png"
    convert -size 256x256 xc:none "$@" "$t-emblem.png"
    shadowed "$t-tile.png" "$t-emblem.png" "$t-done.png" 5 5 0.28
    mkdir -p "$(dirname "$out")"
    finish "$t-done.png" "$out"
}

# --- question pictures ----------------------------------------------------------------

# qpic OUT -- DRAW-ARGS...: a 640x360 light card with rounded corners; the arguments after
# "--" draw the subject on it (absolute coordinates in 640x360).
qpic() {
    local out=$1
    shift 2
    local t="$TMP/q"
    convert -size 640x360 gradient:"$CARD_TOP"-"$CARD_BOTTOM" \
        "$@" \
        \( -size 640x360 xc:none -fill white -draw "roundrectangle 0,0 639,359 28,28" \) \
        -compose DstIn -composite "$t.png"
    mkdir -p "$(dirname "$out")"
    finish "$t.png" "$out"
}

# qlayer OUT LAYER: a 640x360 card with the transparent 640x360 LAYER on it, softly shadowed.
qlayer() {
    local out=$1 layer=$2
    local t="$TMP/ql"
    convert -size 640x360 gradient:"$CARD_TOP"-"$CARD_BOTTOM" "$t-bg.png"
    shadowed "$t-bg.png" "$layer" "$t-sh.png" 6 7 0.25
    convert "$t-sh.png" -alpha set \
        \( -size 640x360 xc:none -fill white -draw "roundrectangle 0,0 639,359 28,28" \) \
        -compose DstIn -composite "$t-done.png"
    mkdir -p "$(dirname "$out")"
    finish "$t-done.png" "$out"
}

# layer OUT -- DRAW-ARGS...: draw on a transparent 640x360 canvas.
layer() {
    local out=$1
    shift 2
    convert -size 640x360 xc:none "$@" "$out"
}

# flag OUT W H -- DRAW-ARGS...: a W x H flag drawn from the arguments (flag coordinates),
# with slightly rounded corners, centred on a question card.
flag() {
    local out=$1 w=$2 h=$3
    shift 4
    local t="$TMP/flag"
    convert -size "${w}x${h}" xc:white "$@" \
        \( -size "${w}x${h}" xc:none -fill white -draw "roundrectangle 0,0 $((w - 1)),$((h - 1)) 10,10" \) \
        -compose DstIn -composite "$t-f.png"
    convert -size 640x360 xc:none "$t-f.png" -gravity center -composite "$t-l.png"
    qlayer "$out" "$t-l.png"
}
