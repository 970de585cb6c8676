# Category and quiz icons (256x256 tiles, one hue per category). Sourced by make-art.sh.

I="$OUT/icons"
W=white

# Emblems: each prints the convert arguments that draw it in white on a 256x256 canvas.
# $1 is the tile's dark colour, used for details cut into the white shapes.

em_question() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 52,56 204,170 34,34" -draw "polygon 86,160 120,160 80,204" \
        -fill "$1" -font "$FONT_HEAD" -pointsize 96 -gravity center -annotate +0-16 '?'
}
em_dice() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 60,58 196,194 26,26" -fill "$1" \
        -draw "circle 95,93 95,78" -draw "circle 128,126 128,111" -draw "circle 161,159 161,144" \
        -draw "circle 161,93 161,78" -draw "circle 95,159 95,144"
}
em_clock() {
    printf '%s\n' -fill none -stroke $W -strokewidth 16 -draw "circle 128,126 128,58" \
        -strokewidth 14 -draw "stroke-linecap round line 128,126 128,84" -draw "stroke-linecap round line 128,126 160,142" \
        -stroke none -fill $W -draw "circle 128,126 128,116"
}
em_palette() {
    printf '%s\n' -fill $W -stroke none \
        -draw "path 'M 128,54 C 190,54 212,100 206,134 C 200,168 166,156 156,172 C 146,190 170,202 140,204 C 86,208 50,172 50,128 C 50,86 84,54 128,54 Z'" \
        -fill '#FF5466' -draw "circle 96,102 96,86" -fill '#FFC53D' -draw "circle 136,88 136,72" \
        -fill '#35D0F0' -draw "circle 174,112 174,96" -fill '#2FC46B' -draw "circle 88,148 88,132"
}
em_atom() {
    printf '%s\n' -fill none -stroke $W -strokewidth 12 \
        -draw "push graphic-context translate 128,128 ellipse 0,0 88,32 0,360 pop graphic-context" \
        -draw "push graphic-context translate 128,128 rotate 60 ellipse 0,0 88,32 0,360 pop graphic-context" \
        -draw "push graphic-context translate 128,128 rotate -60 ellipse 0,0 88,32 0,360 pop graphic-context" \
        -stroke none -fill $W -draw "circle 128,128 128,104" -fill "$1" -draw "circle 128,128 128,116"
}
em_planet() {
    local ring="push graphic-context translate 128,128 rotate -20 ellipse 0,0 100,30"
    printf '%s\n' -fill none -stroke $W -strokewidth 12 -draw "$ring 180,360 pop graphic-context" \
        -stroke none -fill $W -draw "circle 128,128 128,70" \
        -fill none -stroke "$1" -strokewidth 24 -draw "$ring 8,172 pop graphic-context" \
        -stroke $W -strokewidth 12 -draw "$ring 0,180 pop graphic-context"
}
em_shapes() {
    printf '%s\n' -fill $W -stroke none -draw "polygon 92,56 146,148 38,148" -draw "circle 170,104 170,58" \
        -draw "roundrectangle 104,140 200,210 10,10"
}
em_flask() {
    printf '%s\n' -fill $W -stroke none -draw "path 'M 104,52 L 152,52 L 152,62 L 144,62 L 144,104 L 196,186 C 204,200 196,210 182,210 L 74,210 C 60,210 52,200 60,186 L 112,104 L 112,62 L 104,62 Z'" \
        -fill "$1" -draw "path 'M 92,160 L 164,160 L 184,192 L 72,192 Z'" -fill $W -draw "circle 110,180 110,172" -draw "circle 140,172 140,166"
}
em_globe() {
    printf '%s\n' -fill $W -stroke none -draw "circle 128,128 128,52" -fill none -stroke "$1" -strokewidth 7 \
        -draw "ellipse 128,128 30,76 0,360" -draw "line 128,52 128,204" -draw "line 52,128 204,128" \
        -draw "path 'M 64,90 Q 128,106 192,90'" -draw "path 'M 64,166 Q 128,150 192,166'"
}
em_flag() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 62,46 76,214 7,7" \
        -draw "path 'M 76,56 C 110,40 140,76 196,60 L 196,140 C 140,156 110,120 76,136 Z'" \
        -fill "$1" -draw "polygon $(star 136 98 22 9)"
}
em_city() {
    printf '%s\n' -fill $W -stroke none -draw "rectangle 46,120 86,206" -draw "rectangle 94,70 138,206" -draw "rectangle 146,100 180,206" \
        -draw "rectangle 186,140 212,206" -draw "polygon 94,70 116,44 138,70" -draw "rectangle 40,202 216,214" -fill "$1" \
        -draw "rectangle 104,86 114,98" -draw "rectangle 120,86 130,98" -draw "rectangle 104,112 114,124" -draw "rectangle 120,112 130,124" \
        -draw "rectangle 104,138 114,150" -draw "rectangle 120,138 130,150" -draw "rectangle 56,136 66,148" -draw "rectangle 56,160 66,172" \
        -draw "rectangle 156,116 170,128" -draw "rectangle 156,142 170,154"
}
em_mountain() {
    printf '%s\n' -fill $W -stroke none -draw "polygon 36,180 104,70 150,142 172,112 222,180" \
        -fill "$1" -draw "polygon 86,100 104,70 122,100 112,94 104,104 96,94" \
        -fill none -stroke $W -strokewidth 10 -draw "path 'M 40,204 Q 62,190 84,204 T 128,204 T 172,204 T 216,204'"
}
em_temple() {
    printf '%s\n' -fill $W -stroke none -draw "polygon 128,44 214,92 42,92" -draw "rectangle 50,100 206,114" \
        -draw "rectangle 62,122 84,184" -draw "rectangle 104,122 126,184" -draw "rectangle 130,122 152,184" -draw "rectangle 172,122 194,184" \
        -draw "rectangle 46,190 210,206" -fill "$1" -draw "polygon 128,62 168,84 88,84"
}
em_pyramid() {
    printf '%s\n' -fill $W -stroke none -draw "polygon 128,52 214,196 42,196" -fill "$1" -draw "polygon 128,52 214,196 150,196" \
        -fill $W -draw "circle 196,70 196,54" -fill none -stroke "$1" -strokewidth 4 -draw "line 96,150 160,150" -draw "line 80,176 176,176"
}
em_crown() {
    printf '%s\n' -fill $W -stroke none -draw "polygon 46,92 90,136 128,64 166,136 210,92 194,186 62,186" \
        -draw "roundrectangle 60,192 196,210 6,6" -draw "circle 46,88 46,76" -draw "circle 128,60 128,48" -draw "circle 210,88 210,76" \
        -fill "$1" -draw "circle 128,156 128,144" -draw "circle 90,162 90,154" -draw "circle 166,162 166,154"
}
em_bulb() {
    printf '%s\n' -fill $W -stroke none -draw "path 'M 128,40 C 176,40 200,76 200,108 C 200,140 172,156 166,180 L 90,180 C 84,156 56,140 56,108 C 56,76 80,40 128,40 Z'" \
        -draw "roundrectangle 92,188 164,202 7,7" -draw "roundrectangle 100,208 156,222 7,7" \
        -fill none -stroke "$1" -strokewidth 7 -draw "path 'M 108,176 L 108,132 L 128,116 L 148,132 L 148,176'"
}
em_trophy() {
    printf '%s\n' -fill none -stroke $W -strokewidth 14 -draw "circle 70,92 70,62" -draw "circle 186,92 186,62" \
        -stroke none -fill $W -draw "path 'M 72,50 L 184,50 L 184,100 C 184,140 160,160 128,160 C 96,160 72,140 72,100 Z'" \
        -draw "rectangle 116,156 140,184" -draw "roundrectangle 82,184 174,206 8,8" -fill "$1" -draw "polygon $(star 128 100 26 11)"
}
em_ball() {
    printf '%s\n' -fill $W -stroke none -draw "circle 128,128 128,50" -fill none -stroke "$1" -strokewidth 8 \
        -draw "line 128,50 128,206" -draw "line 50,128 206,128" -draw "path 'M 76,70 Q 112,128 76,186'" -draw "path 'M 180,70 Q 144,128 180,186'"
}
em_medal() {
    printf '%s\n' -fill $W -stroke none -draw "polygon 80,40 116,40 140,120 110,128" -draw "polygon 176,40 140,40 116,120 146,128" \
        -draw "circle 128,160 128,102" -fill "$1" -draw "circle 128,160 128,120" -fill $W -draw "polygon $(star 128 160 30 13)"
}
em_stopwatch() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 110,40 146,58 6,6" -draw "rectangle 120,54 136,74" \
        -draw "push graphic-context translate 190,80 rotate 45 roundrectangle -12,-8 12,8 4,4 pop graphic-context" \
        -draw "circle 128,140 128,70" -fill "$1" -draw "circle 128,140 128,88" \
        -fill none -stroke $W -strokewidth 10 -draw "stroke-linecap round line 128,140 128,104" -draw "stroke-linecap round line 128,140 152,156" \
        -stroke none -fill $W -draw "circle 128,140 128,132"
}
em_notes() {
    printf '%s\n' -fill $W -stroke none -draw "ellipse 84,176 30,22 0,360" -draw "ellipse 172,160 30,22 0,360" \
        -draw "rectangle 100,70 114,178" -draw "rectangle 188,54 202,162" -draw "polygon 100,70 202,40 202,76 100,106"
}
em_keys() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 40,60 216,196 16,16" -fill "$1" \
        -draw "line 84,70 84,188" -draw "line 128,70 128,188" -draw "line 172,70 172,188" \
        -draw "rectangle 70,60 98,138" -draw "rectangle 114,60 142,138" -draw "rectangle 158,60 186,138" \
        -stroke "$1" -strokewidth 4 -draw "line 84,138 84,190" -draw "line 128,138 128,190" -draw "line 172,138 172,190"
}
em_drum() {
    printf '%s\n' -fill none -stroke $W -strokewidth 12 -draw "stroke-linecap round line 70,40 130,108" -draw "stroke-linecap round line 186,40 126,108" \
        -stroke none -fill $W -draw "rectangle 52,120 204,190" -draw "ellipse 128,190 76,24 0,180" -draw "ellipse 128,120 76,24 0,360" \
        -fill "$1" -draw "ellipse 128,120 64,16 0,360" -fill none -stroke "$1" -strokewidth 6 \
        -draw "polyline 58,144 88,184 118,144 148,184 178,144 200,176"
}
em_microphone() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 96,40 160,146 32,32" -fill none -stroke $W -strokewidth 12 \
        -draw "path 'M 74,112 C 74,150 98,170 128,170 C 158,170 182,150 182,112'" -draw "line 128,170 128,202" -draw "stroke-linecap round line 92,208 164,208" \
        -stroke "$1" -strokewidth 6 -draw "line 104,76 152,76" -draw "line 104,98 152,98"
}
em_clapper() {
    printf '%s\n' -fill $W -stroke none -draw "roundrectangle 44,106 212,204 14,14" \
        -draw "push graphic-context translate 44,92 rotate -16 rectangle 0,-22 168,6 pop graphic-context" \
        -fill "$1" -draw "push graphic-context translate 44,92 rotate -16 polygon 30,-22 52,-22 40,6 18,6 pop graphic-context" \
        -draw "push graphic-context translate 44,92 rotate -16 polygon 80,-22 102,-22 90,6 68,6 pop graphic-context" \
        -draw "push graphic-context translate 44,92 rotate -16 polygon 130,-22 152,-22 140,6 118,6 pop graphic-context" \
        -draw "rectangle 44,106 212,130" -fill $W -draw "polygon 70,106 92,106 80,130 58,130" -draw "polygon 120,106 142,106 130,130 108,130" \
        -draw "polygon 170,106 192,106 180,130 158,130"
}
em_star() {
    printf '%s\n' -fill $W -stroke none -draw "polygon $(star 128 134 92 38)" -fill "$1" -draw "polygon $(star 128 134 40 16)"
}
em_smile() {
    printf '%s\n' -fill $W -stroke none -draw "circle 128,128 128,48" -fill "$1" -draw "ellipse 100,108 12,18 0,360" -draw "ellipse 156,108 12,18 0,360" \
        -fill none -stroke "$1" -strokewidth 12 -draw "stroke-linecap round path 'M 86,146 Q 128,190 170,146'"
}
em_camera() {
    printf '%s\n' -fill $W -stroke none -draw "circle 88,82 88,48" -draw "circle 158,82 158,48" -draw "roundrectangle 44,116 182,196 14,14" \
        -draw "polygon 186,140 220,118 220,194 186,172" -fill "$1" -draw "circle 88,82 88,68" -draw "circle 158,82 158,68" \
        -draw "roundrectangle 60,132 110,150 6,6"
}
em_chefhat() {
    printf '%s\n' -fill $W -stroke none -draw "circle 86,104 86,64" -draw "circle 128,86 128,42" -draw "circle 170,104 170,64" \
        -draw "rectangle 74,104 182,176" -draw "roundrectangle 72,180 184,208 8,8" -fill none -stroke "$1" -strokewidth 6 \
        -draw "line 104,136 104,172" -draw "line 128,130 128,172" -draw "line 152,136 152,172"
}
em_apple() {
    printf '%s\n' -fill $W -stroke none -draw "path 'M 128,84 C 150,64 206,66 206,126 C 206,176 176,212 150,212 C 140,212 134,206 128,206 C 122,206 116,212 106,212 C 80,212 50,176 50,126 C 50,66 106,64 128,84 Z'" \
        -fill none -stroke $W -strokewidth 10 -draw "path 'M 128,86 Q 126,60 138,44'" \
        -stroke none -fill $W -draw "path 'M 142,62 Q 160,30 196,38 Q 182,70 142,62 Z'" -fill "$1" -draw "ellipse 92,120 10,20 0,360"
}
em_bowl() {
    printf '%s\n' -fill none -stroke $W -strokewidth 10 -draw "stroke-linecap round line 150,40 214,116" -draw "stroke-linecap round line 176,36 226,108" \
        -draw "stroke-linecap round path 'M 86,62 Q 74,76 86,90 Q 98,104 86,118'" -draw "stroke-linecap round path 'M 122,56 Q 110,70 122,84 Q 134,98 122,112'" \
        -stroke none -fill $W -draw "path 'M 36,128 L 220,128 C 220,176 180,206 128,206 C 76,206 36,176 36,128 Z'" -draw "roundrectangle 96,204 160,216 6,6"
}
em_cup() {
    printf '%s\n' -fill none -stroke $W -strokewidth 14 -draw "circle 180,132 180,106" \
        -strokewidth 10 -draw "stroke-linecap round path 'M 96,44 Q 84,58 96,72 Q 108,86 96,100'" -draw "stroke-linecap round path 'M 136,44 Q 124,58 136,72 Q 148,86 136,100'" \
        -stroke none -fill $W -draw "path 'M 52,108 L 190,108 L 182,170 C 178,190 160,200 140,200 L 102,200 C 82,200 64,190 60,170 Z'" \
        -draw "roundrectangle 40,204 202,216 6,6"
}

# tile NAME LIGHT DARK EMBLEM
tile() {
    local name=$1 light=$2 dark=$3 emblem=$4
    mapfile -t e < <("em_$emblem" "$dark")
    icon "$I/$name.png" "$light" "$dark" -- "${e[@]}"
}

icons() {
    local gen=('#FFB547' '#F57C00') sci=('#3FE0C8' '#0E9F9A') geo=('#5AA8FF' '#2160E0') his=('#E8AE63' '#B86A24')
    local spo=('#5EE08A' '#17A050') mus=('#FF7DC0' '#DE2F88') fil=('#A77BFF' '#6A36DE') foo=('#FF7A7A' '#E3334A')

    tile general "${gen[@]}" question
    tile general_puzzles "${gen[@]}" dice
    tile general_time "${gen[@]}" clock
    tile general_colours "${gen[@]}" palette

    tile science "${sci[@]}" atom
    tile science_space "${sci[@]}" planet
    tile science_shapes "${sci[@]}" shapes
    tile science_lab "${sci[@]}" flask

    tile geography "${geo[@]}" globe
    tile geography_flags "${geo[@]}" flag
    tile geography_capitals "${geo[@]}" city
    tile geography_nature "${geo[@]}" mountain

    tile history "${his[@]}" temple
    tile history_ancient "${his[@]}" pyramid
    tile history_empires "${his[@]}" crown
    tile history_inventions "${his[@]}" bulb

    tile sport "${spo[@]}" trophy
    tile sport_balls "${spo[@]}" ball
    tile sport_olympics "${spo[@]}" medal
    tile sport_records "${spo[@]}" stopwatch

    tile music "${mus[@]}" notes
    tile music_reading "${mus[@]}" keys
    tile music_instruments "${mus[@]}" drum
    tile music_stars "${mus[@]}" microphone

    tile film "${fil[@]}" clapper
    tile film_classics "${fil[@]}" star
    tile film_animation "${fil[@]}" smile
    tile film_camera "${fil[@]}" camera

    tile food "${foo[@]}" chefhat
    tile food_fruit "${foo[@]}" apple
    tile food_world "${foo[@]}" bowl
    tile food_drinks "${foo[@]}" cup
}
