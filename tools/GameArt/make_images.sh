#!/usr/bin/env bash
# Renders the game's pictures from the SVG sources in tools/GameArt/svg into
# src/Trivium.Game/Assets/Images, checks every output, and writes contact sheets
# into tools/GameArt/preview.
#
#   tools/GameArt/make_images.sh
#
# Needs rsvg-convert (Debian: librsvg2-bin) to rasterise SVG, and ImageMagick
# (convert, identify, montage) to trim, fit, strip and check. Text is set in the
# Comfortaa Bold shipped in Assets/Fonts, found through a private fontconfig file.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
svg="$here/svg"
out="$root/src/Trivium.Game/Assets/Images"
preview="$here/preview"
fonts="$root/src/Trivium.Game/Assets/Fonts"

for tool in rsvg-convert convert identify montage fc-match; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cat >"$work/fonts.conf" <<EOF
<?xml version="1.0"?>
<!DOCTYPE fontconfig SYSTEM "fonts.dtd">
<fontconfig>
  <dir>$fonts</dir>
  <include ignore_missing="yes">/etc/fonts/fonts.conf</include>
  <cachedir>$work/fc-cache</cachedir>
</fontconfig>
EOF
export FONTCONFIG_FILE="$work/fonts.conf"
matched="$(fc-match -f '%{file}' 'Comfortaa:bold')"
case "$matched" in
  *Comfortaa-Bold.ttf) ;;
  *) echo "Comfortaa Bold not found by fontconfig (got $matched)" >&2; exit 1 ;;
esac

mkdir -p "$out/Icons" "$out/Flags" "$out/Avatars" "$preview"

# rasterise SVG at its own size (or the given width) and drop metadata chunks so
# repeated runs give the same bytes
render() { # src.svg dest.png [width height]
  if [ $# -ge 4 ]; then
    rsvg-convert -w "$3" -h "$4" "$1" -o "$work/r.png"
  else
    rsvg-convert "$1" -o "$work/r.png"
  fi
  convert "$work/r.png" -strip -define png:exclude-chunks=date,time "PNG32:$2"
}

for f in "$svg"/icons/*.svg; do
  name="$(basename "$f" .svg)"
  case "$name" in
    flag_*) render "$f" "$out/Flags/$name.png" 256 256 ;;
    *) render "$f" "$out/Icons/$name.png" 256 256 ;;
  esac
done

for f in "$svg"/avatars/avatar_*.svg; do
  index="$(basename "$f" .svg | cut -d_ -f2)"
  render "$f" "$out/Avatars/avatar_$index.png" 512 512
done

# the wordmark: rendered large, trimmed to its ink, fitted into 1024 x 300 with a margin
rsvg-convert "$svg/logo/logo.svg" -o "$work/logo.png"
convert "$work/logo.png" -trim +repage -resize 1000x284 -background none -gravity center \
  -extent 1024x300 -strip -define png:exclude-chunks=date,time "PNG32:$out/logo.png"

# ---- checks: size, an alpha channel, transparent corners, something drawn
fail=0
check() { # file width height
  local f="$1" w="$2" h="$3" geom corners opaque
  geom="$(identify -format '%wx%h %[channels]' "$f")"
  if [[ "$geom" != "${w}x${h} srgba"* && "$geom" != "${w}x${h} rgba"* ]]; then
    echo "FAIL $f: $geom, want ${w}x${h} with alpha"; fail=1; return
  fi
  corners="$(convert "$f" -alpha extract -format '%[fx:max(max(p{0,0},p{w-1,0}),max(p{0,h-1},p{w-1,h-1}))]' info:)"
  if [ "$corners" != "0" ]; then echo "FAIL $f: corners not transparent ($corners)"; fail=1; fi
  opaque="$(convert "$f" -alpha extract -format '%[fx:mean]' info:)"
  if awk -v m="$opaque" 'BEGIN { exit !(m < 0.05) }'; then echo "FAIL $f: nearly empty (alpha mean $opaque)"; fail=1; fi
}
for f in "$out"/Icons/*.png "$out"/Flags/*.png; do check "$f" 256 256; done
for f in "$out"/Avatars/*.png; do check "$f" 512 512; done
check "$out/logo.png" 1024 300
count_avatars=$(ls "$out"/Avatars/avatar_*.png | wc -l)
[ "$count_avatars" -eq 8 ] || { echo "FAIL expected 8 avatars, found $count_avatars"; fail=1; }

# ---- contact sheets on the game's dark background and on a white card
montage -background '#2B1760' -fill '#FFFFFF' -pointsize 14 -label '%t' "$out"/Icons/*.png "$out"/Flags/*.png \
  -geometry 128x128+10+10 -tile 10x "$preview/icons_on_dark.png"
montage -background '#FFFFFF' -fill '#1F1A33' -pointsize 14 -label '%t' "$out"/Icons/*.png "$out"/Flags/*.png \
  -geometry 128x128+10+10 -tile 10x "$preview/icons_on_card.png"
montage -background '#2B1760' -fill '#FFFFFF' -pointsize 14 -label '%t' "$out"/Avatars/*.png \
  -geometry 200x200+10+10 -tile 4x "$preview/avatars.png"
convert "$out/logo.png" \( -size 1024x300 gradient:'#2B1760-#7A2E9E' \) +swap -compose over -composite \
  "$preview/logo_on_background.png"
for p in "$preview"/*.png; do convert "$p" -strip -define png:exclude-chunks=date,time "$p"; done

if [ "$fail" -ne 0 ]; then echo "image checks failed" >&2; exit 1; fi
echo "ok   $(ls "$out"/Icons | wc -l) icons, $(ls "$out"/Flags | wc -l) flags, $count_avatars avatars and the logo in $out"
