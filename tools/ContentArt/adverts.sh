# House advert posters, drawn at 720x960: one per category, a full-height gradient in the category's
# hues with soft light circles and the category's icon tile, large. The game draws the advert's text
# (in the player's language) over the lower part. Sourced by make-art.sh; needs the icons part first.

A="$OUT/adverts"

# poster NAME LIGHT DARK: the poster of category NAME, built around icons/NAME.png.
poster() {
    local name=$1 light=$2 dark=$3
    local t="$TMP/poster"
    convert -size 720x960 gradient:"$light"-"$dark" \
        -fill '#FFFFFF16' -draw "circle 600,120 600,-120" -draw "circle 90,700 90,520" -draw "circle 640,860 640,780" \
        -fill '#FFFFFF26' -draw "circle 140,150 140,128" -draw "circle 560,520 560,506" -draw "circle 330,860 330,848" \
        -fill '#FFFFFF30' -draw "polygon $(star 610 300 30 12)" -draw "polygon $(star 120 420 22 9)" \
        "$t-bg.png"
    convert -size 720x960 xc:none \( "$OUT/icons/$name.png" -resize 400x400 \) -geometry +160+150 -composite "$t-icon.png"
    shadowed "$t-bg.png" "$t-icon.png" "$t-done.png" 14 14 0.35
    mkdir -p "$A"
    finish "$t-done.png" "$A/$name.png"
}

adverts() {
    [ -d "$OUT/icons" ] || { echo "adverts need the icons part" >&2; exit 1; }
    poster general '#FFB547' '#F57C00'
    poster science '#3FE0C8' '#0E9F9A'
    poster geography '#5AA8FF' '#2160E0'
    poster history '#E8AE63' '#B86A24'
    poster sport '#5EE08A' '#17A050'
    poster music '#FF7DC0' '#DE2F88'
    poster film '#A77BFF' '#6A36DE'
    poster food '#FF7A7A' '#E3334A'
}
