# Home slider pages, drawn at 1312x600 (twice the 656x300 slot, for sharp HiDPI display).
# Sourced by make-art.sh.

S="$OUT/slider"

# page NAME TOP BOTTOM TITLE SUBTITLE BUTTON ART-PNG: the common layout: a diagonal gradient,
# soft light circles, the headline block on the left and the art (a 1312x600 layer) on the right.
page() {
    local name=$1 top=$2 bottom=$3 title=$4 subtitle=$5 button=$6 art=$7
    local t="$TMP/page"
    convert -size 600x1312 gradient:"$top"-"$bottom" -rotate -90 \
        -fill '#FFFFFF14' -draw "circle 1150,80 1150,-160" -draw "circle 900,620 900,380" -draw "circle 80,560 80,470" \
        -fill '#FFFFFF22' -draw "circle 620,70 620,58" -draw "circle 700,520 700,510" -draw "circle 1260,420 1260,408" \
        "$t-bg.png"
    shadowed "$t-bg.png" "$art" "$t-art.png" 10 10 0.35
    convert "$t-art.png" \
        -font "$FONT_HEAD" -pointsize 92 -fill '#00000040' -annotate +78+222 "$title" -fill white -annotate +72+214 "$title" \
        -font "$FONT_BODY_REG" -pointsize 40 -fill '#F3EEFF' -annotate +76+292 "$subtitle" \
        -fill '#00000040' -draw "roundrectangle 76,374 476,486 56,56" -fill "$GOLD" -draw "roundrectangle 72,362 472,474 56,56" \
        -font "$FONT_BODY" -pointsize 44 -fill '#3A2600' -gravity northwest -annotate +"$(text_left "$button" 72 400)"+388 "$button" \
        \( -size 1312x600 xc:none -fill white -draw "roundrectangle 0,0 1311,599 48,48" \) -alpha set -compose DstIn -composite "$t.png"
    mkdir -p "$S"
    finish "$t.png" "$S/$name.png"
}

# text_left TEXT X0 WIDTH: the left edge that centres TEXT (button font) in WIDTH from X0.
text_left() {
    local w
    w=$(convert -font "$FONT_BODY" -pointsize 44 label:"$1" -format '%w' info:)
    echo $(($2 + ($3 - w) / 2))
}

# avatar CX CY R COLOUR: a round player badge with a simple head and shoulders.
avatar() {
    local cx=$1 cy=$2 r=$3 c=$4
    printf '%s\n' -fill white -stroke none -draw "circle $cx,$cy $((cx + r + 10)),$cy" -fill "$c" -draw "circle $cx,$cy $((cx + r)),$cy" \
        -fill white -draw "circle $cx,$((cy - r / 4)) $((cx + r * 2 / 7)),$((cy - r / 4))" \
        -draw "ellipse $cx,$((cy + r * 3 / 5)) $((r / 2)),$((r * 2 / 5)) 180,360"
}

coin() {
    local cx=$1 cy=$2 r=$3
    printf '%s\n' -fill '#E08A00' -stroke none -draw "circle $cx,$((cy + 8)) $((cx + r)),$((cy + 8))" -fill '#FFB81C' -draw "circle $cx,$cy $((cx + r)),$cy" \
        -fill none -stroke '#FFD76A' -strokewidth 6 -draw "circle $cx,$cy $((cx + r * 7 / 10)),$cy" -stroke none \
        -fill '#FFE9A8' -draw "polygon $(star "$cx" "$cy" $((r * 4 / 10)) $((r * 17 / 100)))"
}

diamond() {
    local cx=$1 cy=$2 s=$3
    printf '%s\n' -fill '#1E7FD0' -stroke none -draw "polygon $((cx - s)),$((cy - s / 3)) $((cx - s / 2)),$((cy - s)) $((cx + s / 2)),$((cy - s)) $((cx + s)),$((cy - s / 3)) $cx,$((cy + s))" \
        -fill '#4FC3FF' -draw "polygon $((cx - s * 8 / 10)),$((cy - s / 3)) $((cx - s / 2)),$((cy - s * 8 / 10)) $((cx + s / 2)),$((cy - s * 8 / 10)) $((cx + s * 8 / 10)),$((cy - s / 3)) $cx,$((cy + s * 8 / 10))" \
        -fill '#B8E8FF' -draw "polygon $((cx - s / 2)),$((cy - s * 8 / 10)) $cx,$((cy - s / 3)) $((cx - s * 8 / 10)),$((cy - s / 3))" \
        -fill '#FFFFFF90' -draw "polygon $((cx - s / 5)),$((cy - s * 8 / 10)) $((cx + s / 5)),$((cy - s * 8 / 10)) $cx,$((cy - s / 3))"
}

page_online() {
    mapfile -t a1 < <(avatar 830 300 110 '#35D0F0')
    mapfile -t a2 < <(avatar 1150 300 110 '#FF5466')
    layer_big "$TMP/art1.png" "${a1[@]}" "${a2[@]}" \
        -fill "$GOLD" -draw "polygon 1010,150 950,310 1000,310 970,450 1070,270 1016,270 1050,150" \
        -font "$FONT_HEAD" -pointsize 64 -fill white -gravity northwest -annotate +948+460 'VS'
    page slide_play_online '#3B1D8F' '#C2368F' 'Play online' 'Beat real players, one on one' 'PLAY NOW' "$TMP/art1.png"
}

page_bonus() {
    mapfile -t c1 < <(coin 800 420 60)
    mapfile -t c2 < <(coin 1190 450 52)
    mapfile -t c3 < <(coin 1250 330 36)
    mapfile -t d1 < <(diamond 1225 190 44)
    layer_big "$TMP/art2.png" \
        -fill '#E8364B' -draw "roundrectangle 870,280 1130,520 18,18" -fill '#FF5466' -draw "roundrectangle 850,220 1150,300 18,18" \
        -fill "$GOLD" -draw "rectangle 975,220 1025,520" -fill '#FFD76A' -draw "rectangle 850,250 1150,270" \
        -fill none -stroke "$GOLD" -strokewidth 26 -draw "ellipse 950,190 64,40 0,360" -draw "ellipse 1050,190 64,40 0,360" \
        -stroke none -fill '#FFD76A' -draw "circle 1000,215 1000,190" \
        "${c1[@]}" "${c2[@]}" "${c3[@]}" "${d1[@]}"
    page slide_daily_bonus '#1C4FD0' '#35B8F0' 'Daily bonus' 'A new gift every day' 'COLLECT' "$TMP/art2.png"
}

page_boosters() {
    layer_big "$TMP/art3.png" \
        -fill '#FF9A3C' -draw "polygon 930,430 990,430 960,560" -fill "$GOLD" -draw "polygon 945,430 975,430 960,510" \
        -fill white -draw "path 'M 960,100 C 1040,170 1040,330 1010,440 L 910,440 C 880,330 880,170 960,100 Z'" \
        -fill '#FF5466' -draw "path 'M 960,100 C 990,126 1008,160 1018,196 L 902,196 C 912,160 930,126 960,100 Z'" \
        -fill '#35D0F0' -draw "circle 960,270 960,226" -fill '#E8F9FF' -draw "circle 952,262 952,246" \
        -fill '#FF5466' -draw "polygon 906,330 850,440 912,420" -draw "polygon 1014,330 1070,440 1008,420" \
        -fill white -stroke none -draw "roundrectangle 1090,130 1250,230 40,40" -draw "roundrectangle 1110,300 1270,400 40,40" \
        -draw "roundrectangle 700,210 850,310 40,40" \
        -font "$FONT_HEAD" -pointsize 64 -fill '#E3334A' -gravity northwest -annotate +1122+140 'x2' -fill '#17A050' -annotate +1142+310 'x3' \
        -fill '#6A36DE' -annotate +728+220 'x5'
    page slide_boosters '#17A050' '#10B8B0' 'Boosters' 'Double, triple or more rewards' 'GET BOOST' "$TMP/art3.png"
}

# layer_big OUT DRAW-ARGS...: draw on a transparent 1312x600 canvas.
layer_big() {
    local out=$1
    shift
    convert -size 1312x600 xc:none "$@" "$out"
}

slider() {
    page_online
    page_bonus
    page_boosters
}
