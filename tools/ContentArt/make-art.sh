#!/usr/bin/env bash
# Regenerates every content picture (category and quiz icons, question pictures, slider
# pages, advert posters) into src/Trivium.Server/Content/Pictures. Needs ImageMagick 6 (convert) and the
# Comfortaa, Open Sans and DejaVu fonts. Usage: tools/ContentArt/make-art.sh [icons|questions|slider|adverts]...
set -euo pipefail

HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
OUT=$(cd "$HERE/../.." && pwd)/src/Trivium.Server/Content/Pictures
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
export LC_ALL=C

command -v convert >/dev/null || { echo "ImageMagick's convert is required" >&2; exit 1; }

source "$HERE/lib.sh"
source "$HERE/icons.sh"
source "$HERE/questions.sh"
source "$HERE/slider.sh"
source "$HERE/adverts.sh"

parts=("$@")
((${#parts[@]})) || parts=(icons questions slider adverts)
for part in "${parts[@]}"; do
    case $part in
        icons) rm -rf "$OUT/icons"; icons ;;
        questions) rm -rf "$OUT/questions"; questions ;;
        slider) rm -rf "$OUT/slider"; slider ;;
        adverts) rm -rf "$OUT/adverts"; adverts ;;
        *) echo "unknown part: $part (icons, questions, slider, adverts)" >&2; exit 2 ;;
    esac
    echo "$part: $(find "$OUT/$part" -name '*.png' | wc -l) pictures"
done
