#!/usr/bin/env bash
# Rebuilds the image fixtures with ImageMagick (an encoder independent of ours). Each image has a
# .rgba twin: its 8-bit RGBA texels, top row first, as ImageMagick decodes it.
set -euo pipefail
cd "$(dirname "$0")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
# 9x6: odd sizes exercise every interlace pass; red at the top, blue at the bottom, alpha rising to the right.
convert -size 9x6 gradient:'#ff2000-#0040ff' -seed 7 -attenuate 0.4 +noise Uniform \
  \( -size 9x6 gradient:'#ffffff-#202020' -rotate 90 -resize 9x6! \) -compose CopyOpacity -composite -strip "$tmp/src.png"
S="-strip -define png:exclude-chunks=date,time,bKGD,gAMA,cHRM"
mk() { out=$1; shift; convert "$tmp/src.png" "$@" $S "$out"; }
mk rgba8.png -define png:color-type=6 -define png:bit-depth=8
mk rgba16.png -define png:color-type=6 -define png:bit-depth=16
mk rgb8.png -alpha off -define png:color-type=2 -define png:bit-depth=8
mk rgb16.png -alpha off -define png:color-type=2 -define png:bit-depth=16
mk grey8.png -alpha off -colorspace gray -define png:color-type=0 -define png:bit-depth=8
mk grey16.png -alpha off -colorspace gray -define png:color-type=0 -define png:bit-depth=16
mk grey4.png -alpha off -colorspace gray -depth 4 -define png:color-type=0 -define png:bit-depth=4
mk grey2.png -alpha off -colorspace gray -depth 2 -define png:color-type=0 -define png:bit-depth=2
mk grey1.png -alpha off -colorspace gray -threshold 50% -define png:color-type=0 -define png:bit-depth=1
mk greya8.png -colorspace gray -define png:color-type=4 -define png:bit-depth=8
mk greya16.png -colorspace gray -define png:color-type=4 -define png:bit-depth=16
convert "$tmp/src.png" -colors 200 $S PNG8:pal8.png
convert "$tmp/src.png" -alpha off -colors 16 -define png:bit-depth=4 $S PNG8:pal4.png
convert "$tmp/src.png" -alpha off -colors 4 -define png:bit-depth=2 $S PNG8:pal2.png
convert "$tmp/src.png" -alpha off -colors 2 -define png:bit-depth=1 $S PNG8:pal1.png
mk interlaced-rgba8.png -define png:color-type=6 -define png:bit-depth=8 -interlace PNG
mk interlaced-grey16.png -alpha off -colorspace gray -define png:color-type=0 -define png:bit-depth=16 -interlace PNG
convert "$tmp/src.png" -alpha off -colors 16 -define png:bit-depth=4 -interlace PNG $S PNG8:interlaced-pal4.png
convert "$tmp/src.png" -alpha off -quality 95 -sampling-factor 1x1 -strip photo.jpg
convert "$tmp/src.png" -alpha off -colors 64 -strip anim.gif
convert "$tmp/src.png" -alpha off -strip BMP3:image.bmp
for f in *.png *.jpg *.gif *.bmp; do convert "$f" -depth 8 "rgba:$f.rgba"; done
