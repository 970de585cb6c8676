# Question pictures (640x360). Sourced by make-art.sh after lib.sh.

Q="$OUT/questions"

# --- general knowledge ----------------------------------------------------------------

# clock NAME H M: an analogue clock face showing H:M.
clock() {
    local name=$1 h=$2 m=$3
    local args=() i a
    args+=(-fill white -stroke "$PURPLE_DARK" -strokewidth 10 -draw "circle 320,180 320,32")
    args+=(-stroke "$INK_MUTED" -strokewidth 3)
    for ((i = 0; i < 60; i++)); do
        ((i % 5 == 0)) && continue
        args+=(-draw "line $(pt 320 180 136 $((i * 6))) $(pt 320 180 128 $((i * 6)))")
    done
    args+=(-stroke "$INK" -strokewidth 6)
    for ((i = 0; i < 12; i++)); do
        args+=(-draw "line $(pt 320 180 137 $((i * 30))) $(pt 320 180 122 $((i * 30)))")
    done
    args+=(-stroke none -fill "$INK" -font "$FONT_HEAD" -pointsize 26 -gravity center)
    for ((i = 1; i <= 12; i++)); do
        local p dx dy
        p=$(pt 0 0 101 $((i * 30)))
        dx=${p%,*}
        dy=${p#*,}
        args+=(-annotate "$(printf '%+.0f%+.0f' "$dx" "$dy")" "$i")
    done
    args+=(-gravity northwest)
    a=$(awk -v h="$h" -v m="$m" 'BEGIN { printf "%.2f", (h % 12) * 30 + m * 0.5 }')
    args+=(-stroke "$INK" -strokewidth 13 -draw "stroke-linecap round line 320,180 $(pt 320 180 70 "$a")")
    args+=(-stroke "$PURPLE" -strokewidth 8 -draw "stroke-linecap round line 320,180 $(pt 320 180 112 $((m * 6)))")
    args+=(-stroke none -fill "$GOLD" -draw "circle 320,180 320,168" -fill "$INK" -draw "circle 320,180 320,175")
    qpic "$Q/$name.png" -- "${args[@]}"
}

# paint blob at X with colour C (for the colour-mixing pictures).
blob() {
    local x=$1 c=$2
    printf '%s\n' -fill "$c" -stroke '#00000030' -strokewidth 3 -draw "circle $x,180 $((x + 78)),180" \
        -stroke none -fill '#FFFFFF55' -draw "ellipse $((x - 26)),$((180 - 32)) 22,14 0,360"
}

# mix NAME C1 C2: two paints added together, result unknown.
mix() {
    local name=$1 c1=$2 c2=$3
    local args=()
    mapfile -t b1 < <(blob 130 "$c1")
    mapfile -t b2 < <(blob 350 "$c2")
    args+=("${b1[@]}" "${b2[@]}")
    args+=(-fill "$INK" -stroke none -draw "roundrectangle 222,172 258,188 6,6" -draw "roundrectangle 232,162 248,198 6,6")
    args+=(-draw "roundrectangle 446,160 486,174 6,6" -draw "roundrectangle 446,186 486,200 6,6")
    args+=(-fill white -stroke "$INK_MUTED" -strokewidth 4 -draw "circle 560,180 560,122")
    args+=(-stroke none -fill "$INK_MUTED" -font "$FONT_HEAD" -pointsize 64 -gravity center -annotate +240+0 '?')
    qpic "$Q/$name.png" -- "${args[@]}"
}

# traffic NAME LIT: a traffic light with one lamp lit (0 red, 1 amber, 2 green).
traffic() {
    local name=$1 lit=$2
    local on=('#FF3B3B' '#FFB300' '#22D36B') off=('#5A2020' '#5A4410' '#134A2A')
    local args=(-fill '#6E6790' -stroke none -draw "rectangle 308,300 332,360")
    args+=(-fill '#2A2540' -draw "roundrectangle 250,20 390,320 34,34")
    local i y
    for i in 0 1 2; do
        y=$((70 + i * 100))
        if ((i == lit)); then
            args+=(-fill "${on[$i]}55" -draw "circle 320,$y 320,$((y - 52))" -fill "${on[$i]}" -draw "circle 320,$y 320,$((y - 40))")
            args+=(-fill '#FFFFFF70' -draw "ellipse 306,$((y - 14)) 12,8 0,360")
        else
            args+=(-fill "${off[$i]}" -draw "circle 320,$y 320,$((y - 40))")
        fi
    done
    qpic "$Q/$name.png" -- "${args[@]}"
}

# die face at X (left edge) showing N pips.
die() {
    local x=$1 n=$2 s=150
    local y=105
    printf '%s\n' -fill white -stroke "$INK" -strokewidth 5 -draw "roundrectangle $x,$y $((x + s)),$((y + s)) 26,26" -stroke none -fill "$INK"
    local cx=$((x + 75)) cy=$((y + 75)) d=40 pips=()
    case $n in
        1) pips=("0 0") ;;
        2) pips=("-1 -1" "1 1") ;;
        3) pips=("-1 -1" "0 0" "1 1") ;;
        4) pips=("-1 -1" "1 -1" "-1 1" "1 1") ;;
        5) pips=("-1 -1" "1 -1" "0 0" "-1 1" "1 1") ;;
        6) pips=("-1 -1" "1 -1" "-1 0" "1 0" "-1 1" "1 1") ;;
    esac
    local p
    for p in "${pips[@]}"; do
        set -- $p
        printf '%s\n' -draw "circle $((cx + $1 * d)),$((cy + $2 * d)) $((cx + $1 * d + 13)),$((cy + $2 * d))"
    done
}

# dice NAME A B: two dice.
dice() {
    local name=$1
    mapfile -t d1 < <(die 140 "$2")
    mapfile -t d2 < <(die 350 "$3")
    qpic "$Q/$name.png" -- "${d1[@]}" "${d2[@]}"
}

# stars NAME N: N gold stars spread over the card, for counting.
stars() {
    local name=$1 n=$2
    local spots=("90 90" "230 70" "380 100" "530 80" "150 220" "300 200" "450 230" "570 250" "90 290" "240 300" "390 300" "520 150")
    local args=(-fill "$GOLD" -stroke '#E08A00' -strokewidth 4) i
    for ((i = 0; i < n; i++)); do
        set -- ${spots[$i]}
        args+=(-draw "polygon $(star "$1" "$2" 46 20)")
    done
    qpic "$Q/$name.png" -- "${args[@]}"
}

# --- science --------------------------------------------------------------------------

# shape NAME N: a regular N-gon.
shape() {
    local name=$1 n=$2
    qpic "$Q/$name.png" -- -fill "$CYAN" -stroke '#127C94' -strokewidth 8 -draw "polygon $(poly 320 186 150 "$n")"
}

parallelogram() {
    qpic "$Q/parallelogram.png" -- -fill "$CYAN" -stroke '#127C94' -strokewidth 8 \
        -draw "polygon 210,90 540,90 430,280 100,280"
}

cube() {
    qpic "$Q/cube.png" -- -stroke '#127C94' -strokewidth 6 \
        -fill '#8FE6F7' -draw "polygon 320,40 450,100 320,160 190,100" \
        -fill "$CYAN" -draw "polygon 190,100 320,160 320,320 190,260" \
        -fill '#1FA9C9' -draw "polygon 320,160 450,100 450,260 320,320"
}

square_pyramid() {
    qpic "$Q/square_pyramid.png" -- -stroke '#127C94' -strokewidth 6 \
        -fill "$CYAN" -draw "polygon 320,40 170,270 330,320" \
        -fill '#1FA9C9' -draw "polygon 320,40 330,320 480,260" \
        -fill none -stroke '#127C9460' -strokewidth 4 -draw "line 170,270 320,230" -draw "line 320,230 480,260" -draw "line 320,40 320,230"
}

saturn() {
    local t="$TMP/saturn"
    layer "$t-back.png" -- -fill none -stroke '#C9A46A' -strokewidth 16 -draw "ellipse 320,180 230,52 180,360" \
        -stroke '#E9D3A5' -strokewidth 8 -draw "ellipse 320,180 200,44 180,360"
    layer "$t-ball.png" -- -fill '#E8C27A' -stroke none -draw "circle 320,180 320,70" \
        -fill '#D9A95C' -draw "ellipse 320,150 104,12 0,360" -draw "ellipse 320,205 106,14 0,360" \
        -fill '#FFFFFF40' -draw "ellipse 285,130 40,22 0,360"
    layer "$t-front.png" -- -fill none -stroke '#C9A46A' -strokewidth 16 -draw "ellipse 320,180 230,52 0,180" \
        -stroke '#E9D3A5' -strokewidth 8 -draw "ellipse 320,180 200,44 0,180"
    convert -size 640x360 xc:'#1A1240' \
        -fill white -draw "circle 60,50 62,50" -draw "circle 580,300 582,300" -draw "circle 120,300 121,300" \
        -draw "circle 540,60 542,60" -draw "circle 600,150 601,150" -draw "circle 40,200 41,200" \
        "$t-back.png" -composite "$t-ball.png" -composite "$t-front.png" -composite \
        \( -size 640x360 xc:none -fill white -draw "roundrectangle 0,0 639,359 28,28" \) -compose DstIn -composite "$t.png"
    finish "$t.png" "$Q/saturn.png"
}

# solar NAME K: the Sun and the eight planets, the K-th (1 = nearest) ringed in gold.
solar() {
    local name=$1 k=$2
    local sizes=(8 12 13 10 30 26 18 17) colours=('#B0A8A0' '#E8C27A' '#3A86FF' '#D9512C' '#D9A066' '#E8C890' '#8FE6F7' '#4F6BFF')
    local args=(-fill '#FFB800' -stroke none -draw "circle -60,180 90,180") i x=104
    for ((i = 0; i < 8; i++)); do
        x=$((x + sizes[i] + 12))
        if ((i + 1 == k)); then
            args+=(-fill none -stroke "$GOLD" -strokewidth 5 -draw "circle $x,180 $((x + sizes[i] + 14)),180" -stroke none)
        fi
        args+=(-fill "${colours[$i]}" -draw "circle $x,180 $((x + sizes[i])),180")
        x=$((x + sizes[i] + 12))
    done
    convert -size 640x360 xc:'#1A1240' "${args[@]}" \
        \( -size 640x360 xc:none -fill white -draw "roundrectangle 0,0 639,359 28,28" \) -compose DstIn -composite "$TMP/solar.png"
    finish "$TMP/solar.png" "$Q/$name.png"
}

# eclipse: Sun, then Moon, then Earth in one line.
eclipse() {
    convert -size 640x360 xc:'#1A1240' \
        -fill "#FFB800" -draw "circle 115,180 115,100" \
        -fill '#00000070' -draw "polygon 350,152 350,208 490,194 490,166" \
        -fill '#B9B4C8' -draw "circle 350,180 350,152" \
        -fill '#3A86FF' -draw "circle 530,180 530,110" -fill '#2FC46B' -draw "ellipse 515,160 30,22 0,360" -draw "ellipse 550,210 22,18 0,360" \
        -fill '#0A0820A0' -draw "circle 478,180 478,168" \
        -fill white -font "$FONT_BODY" -pointsize 28 -gravity north -annotate -210+300 'Sun' -annotate +30+300 'Moon' -annotate +210+300 'Earth' \
        \( -size 640x360 xc:none -fill white -draw "roundrectangle 0,0 639,359 28,28" \) -compose DstIn -composite "$TMP/eclipse.png"
    finish "$TMP/eclipse.png" "$Q/eclipse.png"
}

# atom NAME E1 [E2 [E3]]: a nucleus with electron shells holding E1, E2, E3 electrons.
atom() {
    local name=$1
    shift
    local args=(-fill "$GOLD" -stroke '#E08A00' -strokewidth 4 -draw "circle 320,180 320,152") s=0 n i r
    for n in "$@"; do
        r=$((70 + s * 50))
        args+=(-fill none -stroke "$INK_MUTED" -strokewidth 3 -draw "circle 320,180 320,$((180 - r))")
        s=$((s + 1))
    done
    s=0
    for n in "$@"; do
        r=$((70 + s * 50))
        for ((i = 0; i < n; i++)); do
            local p
            p=$(pt 320 180 $r "$(awk -v i=$i -v n="$n" -v s=$s 'BEGIN { printf "%.2f", i * 360 / n + s * 20 }')")
            args+=(-fill "$CYAN" -stroke '#127C94' -strokewidth 3 -draw "circle $p $(awk -v p="$p" 'BEGIN { split(p, c, ","); printf "%.2f,%.2f", c[1] + 12, c[2] }')")
        done
        s=$((s + 1))
    done
    qpic "$Q/$name.png" -- "${args[@]}"
}

# rainbow NAME MISSING: six bands from red to violet, band MISSING (0-based) left out and
# marked by a dashed line; clouds cover the feet.
rainbow() {
    local name=$1 missing=$2
    local colours=('#FF3B3B' '#FF9500' '#FFD60A' '#2FC46B' '#2F7BFF' '#8E44E0') args=(-fill none) i r
    for ((i = 0; i < 6; i++)); do
        r=$((250 - i * 28))
        ((i == missing)) && continue
        args+=(-stroke "${colours[$i]}" -strokewidth 28 -draw "arc $((320 - r)),$((340 - r)) $((320 + r)),$((340 + r)) 180,360")
    done
    r=$((250 - missing * 28))
    args+=(-stroke "$INK_MUTED" -strokewidth 3 -draw "stroke-dasharray 10 10 arc $((320 - r)),$((340 - r)) $((320 + r)),$((340 + r)) 180,360")
    layer "$TMP/rb.png" -- "${args[@]}"
    local cloud=(-stroke '#D8D0E8' -strokewidth 3 -fill white)
    local cx
    for cx in 155 485; do
        cloud+=(-draw "circle $((cx - 55)),300 $((cx - 55)),262" -draw "circle $((cx + 50)),300 $((cx + 50)),264" -draw "circle $cx,280 $cx,226" -draw "roundrectangle $((cx - 95)),290 $((cx + 90)),338 24,24")
    done
    cloud+=(-stroke none)
    for cx in 155 485; do
        cloud+=(-draw "circle $((cx - 55)),300 $((cx - 55)),264" -draw "circle $((cx + 50)),300 $((cx + 50)),266" -draw "circle $cx,280 $cx,228" -draw "roundrectangle $((cx - 93)),292 $((cx + 88)),336 22,22")
    done
    convert "$TMP/rb.png" \( -size 640x360 xc:none -fill white -draw "rectangle 0,0 640,318" \) -compose DstIn -composite \
        -compose Over "${cloud[@]}" "$TMP/rb2.png"
    qlayer "$Q/$name.png" "$TMP/rb2.png"
}

# --- geography ------------------------------------------------------------------------

flags() {
    flag "$Q/flag_france.png" 405 270 -- -fill '#0055A4' -draw "rectangle 0,0 135,270" -fill '#EF4135' -draw "rectangle 270,0 405,270"
    flag "$Q/flag_italy.png" 405 270 -- -fill '#009246' -draw "rectangle 0,0 135,270" -fill '#CE2B37' -draw "rectangle 270,0 405,270"
    flag "$Q/flag_germany.png" 450 270 -- -fill black -draw "rectangle 0,0 450,90" -fill '#DD0000' -draw "rectangle 0,90 450,180" -fill '#FFCE00' -draw "rectangle 0,180 450,270"
    flag "$Q/flag_japan.png" 405 270 -- -stroke '#D8D0E8' -strokewidth 2 -fill none -draw "rectangle 1,1 403,268" -stroke none -fill '#BC002D' -draw "circle 202,135 202,54"
    flag "$Q/flag_sweden.png" 432 270 -- -fill '#006AA7' -draw "rectangle 0,0 432,270" -fill '#FECC02' -draw "rectangle 135,0 189,270" -draw "rectangle 0,108 432,162"
    flag "$Q/flag_switzerland.png" 270 270 -- -fill '#DA291C' -draw "rectangle 0,0 270,270" -fill white -draw "rectangle 110,51 160,219" -draw "rectangle 51,110 219,160"
    flag "$Q/flag_ireland.png" 480 240 -- -fill '#169B62' -draw "rectangle 0,0 160,240" -fill '#FF883E' -draw "rectangle 320,0 480,240"
    flag "$Q/flag_netherlands.png" 405 270 -- -fill '#AE1C28' -draw "rectangle 0,0 405,90" -fill '#21468B' -draw "rectangle 0,180 405,270"
    flag "$Q/flag_poland.png" 432 270 -- -stroke '#D8D0E8' -strokewidth 2 -fill none -draw "rectangle 1,1 430,268" -stroke none -fill '#DC143C' -draw "rectangle 0,135 432,270"
    flag "$Q/flag_denmark.png" 357 270 -- -fill '#C8102E' -draw "rectangle 0,0 357,270" -fill white -draw "rectangle 116,0 154,270" -draw "rectangle 0,116 357,154"
    flag "$Q/flag_bangladesh.png" 450 270 -- -fill '#006A4E' -draw "rectangle 0,0 450,270" -fill '#F42A41' -draw "circle 202,135 202,45"
    flag "$Q/flag_ukraine.png" 405 270 -- -fill '#0057B7' -draw "rectangle 0,0 405,135" -fill '#FFD700' -draw "rectangle 0,135 405,270"
    flag "$Q/flag_austria.png" 405 270 -- -fill '#C8102E' -draw "rectangle 0,0 405,90" -draw "rectangle 0,180 405,270"
    flag "$Q/flag_finland.png" 442 270 -- -stroke '#D8D0E8' -strokewidth 2 -fill none -draw "rectangle 1,1 440,268" -stroke none -fill '#002F6C' -draw "rectangle 123,0 196,270" -draw "rectangle 0,98 442,172"
    flag "$Q/flag_belgium.png" 405 270 -- -fill black -draw "rectangle 0,0 135,270" -fill '#FDDA24' -draw "rectangle 135,0 270,270" -fill '#EF3340' -draw "rectangle 270,0 405,270"
    flag "$Q/flag_greece.png" 405 270 -- -fill '#0D5EAF' \
        -draw "rectangle 0,0 405,30" -draw "rectangle 0,60 405,90" -draw "rectangle 0,120 405,150" -draw "rectangle 0,180 405,210" -draw "rectangle 0,240 405,270" \
        -draw "rectangle 0,0 150,150" -fill white -draw "rectangle 60,0 90,150" -draw "rectangle 0,60 150,90"
    flag "$Q/flag_nigeria.png" 480 240 -- -fill '#008751' -draw "rectangle 0,0 160,240" -draw "rectangle 320,0 480,240"
    flag "$Q/flag_colombia.png" 405 270 -- -fill '#FCD116' -draw "rectangle 0,0 405,135" -fill '#003893' -draw "rectangle 0,135 405,202" -fill '#CE1126' -draw "rectangle 0,202 405,270"
    flag "$Q/flag_thailand.png" 405 270 -- -fill '#A51931' -draw "rectangle 0,0 405,45" -draw "rectangle 0,225 405,270" -fill '#2D2A4A' -draw "rectangle 0,90 405,180"
    flag "$Q/flag_norway.png" 371 270 -- -fill '#BA0C2F' -draw "rectangle 0,0 371,270" -fill white -draw "rectangle 101,0 169,270" -draw "rectangle 0,101 371,169" \
        -fill '#00205B' -draw "rectangle 118,0 152,270" -draw "rectangle 0,118 371,152"
}

# compass NAME DEG: a compass rose whose needle points DEG degrees clockwise from north.
compass() {
    local name=$1 d=$2
    local args=(-fill white -stroke "$PURPLE_DARK" -strokewidth 8 -draw "circle 320,180 320,40")
    args+=(-stroke "$INK_MUTED" -strokewidth 3)
    local i
    for ((i = 0; i < 8; i++)); do
        args+=(-draw "line $(pt 320 180 128 $((i * 45))) $(pt 320 180 $((i % 2 ? 118 : 110)) $((i * 45)))")
    done
    args+=(-stroke none -fill "$INK" -font "$FONT_HEAD" -pointsize 30 -gravity center -annotate +0-92 'N' -annotate +0+94 'S' -annotate +92+2 'E' -annotate -94+2 'W' -gravity northwest)
    args+=(-fill '#FF5466' -draw "polygon $(pt 320 180 100 "$d") $(pt 320 180 16 $((d + 90))) $(pt 320 180 16 $((d - 90)))")
    args+=(-fill "$INK_MUTED" -draw "polygon $(pt 320 180 70 $((d + 180))) $(pt 320 180 16 $((d + 90))) $(pt 320 180 16 $((d - 90)))")
    args+=(-fill "$GOLD" -draw "circle 320,180 320,170")
    qpic "$Q/$name.png" -- "${args[@]}"
}

# --- history --------------------------------------------------------------------------

# roman NAME TEXT: a number carved into a stone tablet.
roman() {
    local name=$1 text=$2 size=84
    ((${#text} > 7)) && size=68
    qpic "$Q/$name.png" -- -fill '#B8AE9C' -stroke '#8A7F6C' -strokewidth 6 -draw "roundrectangle 60,70 580,290 24,24" \
        -stroke '#A39882' -strokewidth 3 -fill none -draw "roundrectangle 80,90 560,270 14,14" \
        -stroke none -font "$FONT_BODY" -pointsize "$size" -gravity center -fill '#FFFFFF60' -annotate +2+2 "$text" -fill '#4A4236' -annotate +0+0 "$text"
}

pyramids() {
    convert -size 640x360 gradient:'#7EC8F5'-'#FFE3A8' \
        -fill '#FFD54A' -draw "circle 530,80 530,40" \
        -fill '#D9A441' -draw "polygon 0,300 640,300 640,360 0,360" \
        -fill '#E3B45C' -draw "polygon 190,300 330,110 470,300" -fill '#C99336' -draw "polygon 330,110 470,300 380,300" \
        -fill '#E3B45C' -draw "polygon 40,300 150,150 260,300" -fill '#C99336' -draw "polygon 150,150 260,300 190,300" \
        -fill '#E3B45C' -draw "polygon 430,300 510,200 590,300" -fill '#C99336' -draw "polygon 510,200 590,300 545,300" \
        \( -size 640x360 xc:none -fill white -draw "roundrectangle 0,0 639,359 28,28" \) -compose DstIn -composite "$TMP/pyr.png"
    finish "$TMP/pyr.png" "$Q/pyramids.png"
}

usflag() {
    local args=(-fill '#B22234') i r k x y
    for ((i = 0; i < 13; i += 2)); do
        args+=(-draw "rectangle 0,$(awk -v i=$i 'BEGIN { printf "%.1f", i * 270 / 13 }') 513,$(awk -v i=$i 'BEGIN { printf "%.1f", (i + 1) * 270 / 13 }')")
    done
    args+=(-fill '#3C3B6E' -draw "rectangle 0,0 205,145")
    args+=(-fill white)
    for ((r = 0; r < 9; r++)); do
        y=$(awk -v r=$r 'BEGIN { printf "%.1f", (r + 1) * 14.54 }')
        if ((r % 2 == 0)); then
            for ((k = 0; k < 6; k++)); do args+=(-draw "polygon $(star "$(awk -v k=$k 'BEGIN { print (2 * k + 1) * 17.1 }')" "$y" 7.5 3)"); done
        else
            for ((k = 0; k < 5; k++)); do args+=(-draw "polygon $(star "$(awk -v k=$k 'BEGIN { print (2 * k + 2) * 17.1 }')" "$y" 7.5 3)"); done
        fi
    done
    flag "$Q/flag_usa.png" 513 270 -- "${args[@]}"
}

# --- sport ----------------------------------------------------------------------------

# ball NAME COLOUR RIM -- SEAM-ARGS...: a ball of radius 130 at the centre; the seam drawing
# is clipped to the ball, and a soft highlight and shade are added.
ball() {
    local name=$1 colour=$2 rim=$3
    shift 4
    local t="$TMP/ball"
    layer "$t-disc.png" -- -fill "$colour" -stroke none -draw "circle 320,180 320,50"
    layer "$t-seam.png" -- "$@"
    convert "$t-disc.png" -alpha extract "$t-mask.png"
    convert "$t-disc.png" \( "$t-seam.png" "$t-disc.png" -compose DstIn -composite \) -compose Over -composite \
        \( -size 80x80 -define gradient:extent=minimum radial-gradient:'#FFFFFFA0'-'#FFFFFF00' -resize 120x70! \) -geometry +212+84 -compose Over -composite -geometry +0+0 \
        \( -size 640x360 xc:none -fill none -stroke '#00000030' -strokewidth 30 -draw "circle 340,200 340,55" -channel A -blur 0x14 +channel \) -compose Over -composite \
        "$t-mask.png" -alpha off -compose CopyOpacity -composite \
        -fill none -stroke "$rim" -strokewidth 4 -compose Over -draw "circle 320,180 320,52" "$t-b.png"
    qlayer "$Q/$name.png" "$t-b.png"
}

# stitches CX CY R A0 A1 STEP: short stitch marks along a circle arc (for the baseball).
stitches() {
    awk -v cx="$1" -v cy="$2" -v r="$3" -v a0="$4" -v a1="$5" -v st="$6" 'BEGIN {
        pi = 3.14159265358979
        for (a = a0; a <= a1; a += st) {
            t = a * pi / 180
            x = cx + r * cos(t); y = cy + r * sin(t)
            tx = -sin(t); ty = cos(t); nx = cos(t); ny = sin(t)
            printf "-draw\nline %.1f,%.1f %.1f,%.1f\n", x - 10 * nx + 5 * tx, y - 10 * ny + 5 * ty, x, y
            printf "-draw\nline %.1f,%.1f %.1f,%.1f\n", x + 10 * nx + 5 * tx, y + 10 * ny + 5 * ty, x, y
        }
    }'
}

balls() {
    ball basketball '#F2822C' '#9A4A12' -- -fill none -stroke '#3A2210' -strokewidth 6 \
        -draw "line 320,40 320,320" -draw "line 180,180 460,180" \
        -draw "circle 140,180 140,20" -draw "circle 500,180 500,20"
    ball tennis_ball '#CFE83A' '#8FA61C' -- -fill none -stroke white -strokewidth 10 \
        -draw "circle 130,180 130,10" -draw "circle 510,180 510,10"
    mapfile -t st1 < <(stitches 110 180 180 -40 40 7)
    mapfile -t st2 < <(stitches 530 180 180 140 220 7)
    ball baseball '#FAF7EE' '#B8B0A0' -- -fill none -stroke '#D23A3A' -strokewidth 3 \
        -draw "circle 110,180 110,0" -draw "circle 530,180 530,0" -strokewidth 3 "${st1[@]}" "${st2[@]}"
    local pent=() k c
    pent+=(-fill '#1F1A33' -stroke none -draw "polygon $(poly 320 180 44 5)")
    for ((k = 0; k < 5; k++)); do
        c=$(pt 320 180 128 $((36 + k * 72)))
        pent+=(-draw "polygon $(poly "${c%,*}" "${c#*,}" 44 5 $((36 + k * 72 + 36)))")
        pent+=(-fill none -stroke '#1F1A33' -strokewidth 5 -draw "line $(pt 320 180 44 $((k * 72))) $(pt 320 180 88 $((k * 72)))" -stroke none -fill '#1F1A33')
    done
    # seams from the end of each ray to the nearest corners of the two neighbouring patches
    mapfile -t seams < <(awk 'BEGIN {
        pi = 3.14159265358979
        for (k = 0; k < 5; k++) for (v = 0; v < 5; v++) {
            th = (36 + k * 72 - 90) * pi / 180; cx = 320 + 128 * cos(th); cy = 180 + 128 * sin(th)
            t = (36 + k * 72 + 36 + v * 72 - 90) * pi / 180
            px[k * 5 + v] = cx + 44 * cos(t); py[k * 5 + v] = cy + 44 * sin(t)
        }
        for (r = 0; r < 5; r++) {
            t = (r * 72 - 90) * pi / 180; ex = 320 + 88 * cos(t); ey = 180 + 88 * sin(t)
            for (side = 0; side < 2; side++) {
                k = (side ? r : (r + 4) % 5); best = -1
                for (v = 0; v < 5; v++) {
                    d = (px[k * 5 + v] - ex) ^ 2 + (py[k * 5 + v] - ey) ^ 2
                    if (best < 0 || d < best) { best = d; bx = px[k * 5 + v]; by = py[k * 5 + v] }
                }
                printf "-draw\nline %.1f,%.1f %.1f,%.1f\n", ex, ey, bx, by
            }
        }
    }')
    pent+=(-fill none -stroke '#1F1A33' -strokewidth 5 "${seams[@]}")
    ball football '#FFFFFF' '#8A84A0' -- "${pent[@]}"
    local dimples=() x y
    for ((y = 60; y <= 300; y += 26)); do
        for ((x = 190 + (y / 26 % 2) * 13; x <= 450; x += 26)); do
            dimples+=(-draw "circle $x,$y $((x + 6)),$y")
        done
    done
    ball golf_ball '#FFFFFF' '#A8A2BC' -- -fill '#D2CBE6' -stroke none "${dimples[@]}"
    ball pool_ball '#1F1A33' '#000000' -- -fill white -stroke none -draw "circle 320,180 320,122" \
        -fill '#1F1A33' -font "$FONT_BODY" -pointsize 80 -gravity center -annotate +0-4 '8'

    # American football: a pointed oval with laces.
    layer "$TMP/af.png" -- -fill '#8B4A22' -stroke '#5A2E12' -strokewidth 5 \
        -draw "path 'M 130,180 Q 320,10 510,180 Q 320,350 130,180 Z'" \
        -fill none -stroke white -strokewidth 7 -draw "path 'M 190,120 Q 205,180 190,240'" -draw "path 'M 450,120 Q 435,180 450,240'" \
        -strokewidth 8 -draw "line 260,150 380,150" -strokewidth 6 \
        -draw "line 275,138 275,162" -draw "line 300,138 300,162" -draw "line 325,138 325,162" -draw "line 350,138 350,162" -draw "line 365,138 365,162" \
        -stroke none -fill '#FFFFFF30' -draw "ellipse 300,110 90,18 0,360"
    qlayer "$Q/american_football.png" "$TMP/af.png"

    # Ice hockey puck.
    layer "$TMP/puck.png" -- -fill '#15121F' -stroke none -draw "rectangle 170,150 470,230" -draw "ellipse 320,230 150,50 0,180" \
        -fill '#2E2A40' -draw "ellipse 320,150 150,50 0,360" -fill none -stroke '#4A4560' -strokewidth 3 -draw "ellipse 320,150 120,38 0,360"
    qlayer "$Q/hockey_puck.png" "$TMP/puck.png"
}

# rings NAME MISSING: the five interlocking rings, ring MISSING (0-based) shown as a dashed outline.
rings() {
    local name=$1 missing=$2
    local colours=('#0081C8' '#111111' '#EE334E' '#FCB131' '#00A651') centres=("180 150" "320 150" "460 150" "250 220" "390 220")
    local args=(-fill none) i
    for ((i = 0; i < 5; i++)); do
        set -- ${centres[$i]}
        if ((i == missing)); then
            args+=(-stroke "$INK_MUTED" -strokewidth 3 -draw "stroke-dasharray 10 10 circle $1,$2 $(($1 + 64)),$2")
        else
            args+=(-stroke "${colours[$i]}" -strokewidth 16 -draw "circle $1,$2 $(($1 + 64)),$2")
        fi
    done
    qpic "$Q/$name.png" -- "${args[@]}"
}

chessboard() {
    local args=(-fill '#F3E3C3' -stroke '#5A3A20' -strokewidth 8 -draw "rectangle 176,36 464,324" -stroke none -fill '#9C6B3F') r c
    for ((r = 0; r < 8; r++)); do
        for ((c = 0; c < 8; c++)); do
            (((r + c) % 2 == 1)) && args+=(-draw "rectangle $((180 + c * 35)),$((40 + r * 35)) $((180 + c * 35 + 35)),$((40 + r * 35 + 35))")
        done
    done
    qpic "$Q/chessboard.png" -- "${args[@]}"
}

# --- music ----------------------------------------------------------------------------

staff_args() {
    local i
    printf '%s\n' -stroke "$INK_MUTED" -strokewidth 3
    for ((i = 0; i < 5; i++)); do
        printf '%s\n' -draw "line 60,$((110 + i * 36)) 580,$((110 + i * 36))"
    done
}

# note NAME KIND: one note on a staff (whole, half, quarter, eighth).
note() {
    local name=$1 kind=$2
    mapfile -t staff < <(staff_args)
    local args=("${staff[@]}")
    local hx=300 hy=182
    case $kind in
        whole) args+=(-fill none -stroke "$INK" -strokewidth 9 -draw "ellipse $hx,$hy 30,19 0,360") ;;
        half) args+=(-fill none -stroke "$INK" -strokewidth 8 -draw "ellipse $hx,$hy 27,18 0,360" -strokewidth 7 -draw "line $((hx + 27)),$((hy - 4)) $((hx + 27)),$((hy - 130))") ;;
        quarter) args+=(-fill "$INK" -stroke "$INK" -strokewidth 2 -draw "ellipse $hx,$hy 27,18 0,360" -strokewidth 7 -draw "line $((hx + 25)),$((hy - 4)) $((hx + 25)),$((hy - 130))") ;;
        eighth) args+=(-fill "$INK" -stroke "$INK" -strokewidth 2 -draw "ellipse $hx,$hy 27,18 0,360" -strokewidth 7 -draw "line $((hx + 25)),$((hy - 4)) $((hx + 25)),$((hy - 130))" \
            -fill "$INK" -stroke none -draw "path 'M $((hx + 22)),$((hy - 134)) C $((hx + 30)),$((hy - 90)) $((hx + 80)),$((hy - 80)) $((hx + 62)),$((hy - 20)) C $((hx + 70)),$((hy - 70)) $((hx + 40)),$((hy - 85)) $((hx + 28)),$((hy - 100)) Z'") ;;
    esac
    qpic "$Q/$name.png" -- "${args[@]}"
}

# sign NAME GLYPH: a musical sign on a staff.
sign() {
    local name=$1 glyph=$2
    mapfile -t staff < <(staff_args)
    qpic "$Q/$name.png" -- "${staff[@]}" -stroke none -fill "$INK" -font "$FONT_SYM" -pointsize 200 -gravity center -annotate +0+0 "$glyph"
}

# piano NAME K: ten white keys from C, the K-th (0-based) white key marked in gold.
piano() {
    local name=$1 k=$2
    local args=(-fill '#2A2540' -stroke none -draw "roundrectangle 30,50 610,320 18,18") i x
    for ((i = 0; i < 10; i++)); do
        x=$((40 + i * 56))
        if ((i == k)); then
            args+=(-fill "$GOLD" -stroke '#B0A8C8' -strokewidth 2 -draw "roundrectangle $x,70 $((x + 54)),300 6,6")
        else
            args+=(-fill white -stroke '#B0A8C8' -strokewidth 2 -draw "roundrectangle $x,70 $((x + 54)),300 6,6")
        fi
    done
    args+=(-fill '#1F1A33' -stroke none)
    for i in 1 2 4 5 6 8 9; do
        x=$((40 + i * 56 - 17))
        args+=(-draw "roundrectangle $x,70 $((x + 34)),215 4,4")
    done
    x=$((40 + k * 56 + 27))
    args+=(-fill "$PURPLE_DARK" -draw "circle $x,270 $((x + 10)),270")
    qpic "$Q/$name.png" -- "${args[@]}"
}

# --- film -----------------------------------------------------------------------------

clapperboard() {
    # body, the fixed striped bar, and the hinged stick opened by 16 degrees about its left end
    local bar="" stick="" i
    for ((i = 0; i < 5; i++)); do
        bar+=" polygon $((150 + i * 76)),120 $((186 + i * 76)),120 $((166 + i * 76)),166 $((130 + i * 76)),166"
        stick+=" polygon $((20 + i * 76)),-46 $((56 + i * 76)),-46 $((36 + i * 76)),0 $((0 + i * 76)),0"
    done
    layer "$TMP/clap.png" -- -fill '#1F1A33' -stroke none -draw "roundrectangle 130,166 510,340 14,14" \
        -stroke white -strokewidth 4 -draw "line 150,226 490,226" -draw "line 150,280 490,280" -draw "line 320,226 320,340" -stroke none \
        -fill '#1F1A33' -draw "rectangle 130,120 510,166" -fill white -draw "$bar" \
        -fill '#1F1A33' -draw "push graphic-context translate 130,116 rotate -9 rectangle 0,-46 380,0 pop graphic-context" \
        -fill white -draw "push graphic-context translate 130,116 rotate -9 $stick pop graphic-context" \
        -fill '#1F1A33' -draw "rectangle 130,116 510,120" -fill "$GOLD" -draw "circle 138,118 138,108"
    qlayer "$Q/clapperboard.png" "$TMP/clap.png"
}

glasses3d() {
    layer "$TMP/g3d.png" -- -fill none -stroke white -strokewidth 14 -draw "line 90,140 40,110" -draw "line 550,140 600,110" \
        -fill white -stroke '#D8D0E8' -strokewidth 3 -draw "roundrectangle 80,110 560,260 40,40" \
        -stroke none -fill '#E8202ACC' -draw "roundrectangle 115,140 290,235 26,26" \
        -fill '#19C3E6CC' -draw "roundrectangle 350,140 525,235 26,26" \
        -fill white -draw "path 'M 290,150 Q 320,130 350,150 L 350,180 Q 320,165 290,180 Z'" \
        -fill '#FFFFFF55' -draw "ellipse 170,160 40,10 0,360" -draw "ellipse 405,160 40,10 0,360"
    qlayer "$Q/glasses_3d.png" "$TMP/g3d.png"
}

walkstar() {
    local args=(-fill '#4A4558' -stroke none -draw "rectangle 150,30 490,330")
    local i x y
    for ((i = 0; i < 140; i++)); do
        x=$((158 + (i * 73) % 324))
        y=$((38 + (i * 131) % 284))
        args+=(-fill '#6A6578' -draw "circle $x,$y $((x + 2 + i % 3)),$y")
    done
    args+=(-fill '#C9A26B' -draw "polygon $(star 320 190 150 62)")
    args+=(-fill '#F08FA8' -draw "polygon $(star 320 190 132 52)")
    args+=(-fill '#C9A26B' -draw "circle 320,200 320,170" -fill '#E8C890' -draw "circle 320,200 320,180")
    qpic "$Q/walk_of_fame_star.png" -- "${args[@]}"
}

# --- food -----------------------------------------------------------------------------

foods() {
    local seeds=() a p
    for a in -60 -30 0 30 60 -45 -15 15 45; do
        p=$(pt 320 110 $((a % 30 == 0 ? 150 : 100)) $((180 + a)))
        seeds+=(-draw "ellipse $p 6,10 0,360")
    done
    qpic "$Q/watermelon.png" -- -fill '#2E8B3C' -stroke none -draw "path 'M 90,110 A 230,230 0 0 0 550,110 Z'" \
        -fill '#B8E986' -draw "path 'M 106,110 A 214,214 0 0 0 534,110 Z'" \
        -fill '#F2405A' -draw "path 'M 118,110 A 202,202 0 0 0 522,110 Z'" \
        -fill '#1F1A33' "${seeds[@]}"

    local kseeds=()
    for ((a = 0; a < 360; a += 20)); do
        kseeds+=(-draw "ellipse $(pt 320 180 58 $a) 4,7 0,360")
    done
    qpic "$Q/kiwi.png" -- -fill '#8A5A2B' -stroke none -draw "circle 320,180 320,40" \
        -fill '#7AC142' -draw "circle 320,180 320,50" -fill '#A8D86A' -draw "circle 320,180 320,100" \
        -fill '#F4F7D8' -draw "ellipse 320,180 34,28 0,360" -fill '#1F1A33' "${kseeds[@]}"

    qpic "$Q/avocado.png" -- -fill '#2F5A1E' -stroke none -draw "path 'M 320,40 C 400,40 420,130 450,190 C 490,280 420,335 320,335 C 220,335 150,280 190,190 C 220,130 240,40 320,40 Z'" \
        -fill '#D8EE9A' -draw "path 'M 320,56 C 390,56 405,140 432,195 C 465,270 405,318 320,318 C 235,318 175,270 208,195 C 235,140 250,56 320,56 Z'" \
        -fill '#F2F6B8' -draw "ellipse 320,240 90,66 0,360" -fill '#7A4A22' -draw "circle 320,236 320,180" -fill '#FFFFFF40' -draw "ellipse 300,215 16,10 0,360"

    local segs=()
    for ((a = 0; a < 360; a += 36)); do
        segs+=(-draw "polygon 320,180 $(pt 320 180 108 $((a + 4))) $(pt 320 180 108 $((a + 32)))")
    done
    qpic "$Q/lemon_slice.png" -- -fill '#F4C400' -stroke none -draw "circle 320,180 320,36" \
        -fill '#FFF6C8' -draw "circle 320,180 320,52" -fill '#FFE34D' -stroke '#FFF6C8' -strokewidth 8 "${segs[@]}" \
        -stroke none -fill '#FFF6C8' -draw "circle 320,180 320,168"

    local cuts=() tops=()
    for ((a = 0; a < 360; a += 45)); do
        cuts+=(-draw "line 320,180 $(pt 320 180 142 $a)")
        tops+=(-fill '#C8282E' -draw "circle $(pt 320 180 95 $((a + 22))) $(pt 320 180 95 $((a + 33)))")
        tops+=(-fill '#3A7D2C' -draw "circle $(pt 320 180 50 $((a + 10))) $(pt 320 180 50 $((a + 16)))")
    done
    qpic "$Q/pizza.png" -- -fill '#D9913A' -stroke none -draw "circle 320,180 320,30" \
        -fill '#F6C453' -draw "circle 320,180 320,48" "${tops[@]}" \
        -fill none -stroke '#8A5A20' -strokewidth 5 "${cuts[@]}"

    qpic "$Q/cherries.png" -- -fill none -stroke '#4F7A28' -strokewidth 8 \
        -draw "path 'M 250,240 Q 270,120 350,60'" -draw "path 'M 410,230 Q 380,130 350,60'" \
        -stroke none -fill '#4F9A30' -draw "path 'M 350,60 Q 420,20 470,60 Q 410,90 350,60 Z'" \
        -fill '#C8102E' -draw "circle 240,260 240,200" -draw "circle 420,250 420,190" \
        -fill '#FFFFFF60' -draw "ellipse 222,240 14,9 0,360" -draw "ellipse 402,230 14,9 0,360"

    qpic "$Q/carrot.png" -- -fill '#3F9A35' -stroke none \
        -draw "path 'M 300,110 Q 250,40 260,10 Q 300,50 315,105 Z'" -draw "path 'M 320,105 Q 330,30 350,10 Q 360,60 335,110 Z'" -draw "path 'M 340,112 Q 400,50 420,40 Q 400,100 350,120 Z'" \
        -fill '#F57C1F' -draw "path 'M 270,110 Q 320,90 370,110 Q 360,200 330,330 Q 320,345 312,330 Q 280,200 270,110 Z'" \
        -fill none -stroke '#C75A10' -strokewidth 4 -draw "line 292,160 310,162" -draw "line 330,200 350,198" -draw "line 300,240 318,242" -draw "line 325,280 338,279"
}

questions() {
    clock clock_0300 3 0
    clock clock_0930 9 30
    clock clock_0615 6 15
    clock clock_1245 12 45
    clock clock_0440 4 40
    clock clock_1105 11 5
    clock clock_0750 7 50
    clock clock_0225 2 25

    mix mix_blue_yellow '#2F7BFF' '#FFD60A'
    mix mix_red_yellow '#F0303A' '#FFD60A'
    mix mix_red_blue '#F0303A' '#2F7BFF'
    mix mix_red_white '#F0303A' '#FFFFFF'
    mix mix_black_white '#1F1A33' '#FFFFFF'
    traffic traffic_green 2
    dice dice_3_5 3 5
    dice dice_6_4 6 4
    stars stars_7 7

    shape shape_pentagon 5
    shape shape_hexagon 6
    shape shape_heptagon 7
    shape shape_octagon 8
    parallelogram
    cube
    square_pyramid
    saturn
    solar solar_5 5
    solar solar_3 3
    eclipse
    atom atom_carbon 2 4
    atom atom_oxygen 2 6
    rainbow rainbow_green 3

    flags
    compass compass_ne 45
    compass compass_w 270

    roman roman_1969 MCMLXIX
    roman roman_44 XLIV
    roman roman_1776 MDCCLXXVI
    pyramids
    usflag

    balls
    rings rings_green 4
    chessboard

    note note_whole whole
    note note_half half
    note note_quarter quarter
    note note_eighth eighth
    sign sign_sharp '♯'
    sign sign_flat '♭'
    piano piano_c 0
    piano piano_f 3
    piano piano_a 5

    clapperboard
    glasses3d
    walkstar

    foods
}
