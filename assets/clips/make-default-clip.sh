#!/usr/bin/env bash
# Writes pantry-rush.mp4 beside this script: eight seconds of the default promoted game, "Pantry Rush",
# drawn with ffmpeg's own sources and drawing filters (no outside pictures), that loops without a seam:
# every movement repeats every eight seconds. Needs ffmpeg with libx264 and libfreetype.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
font="$here/../fonts/DejaVuSans-Bold.ttf"
out="${1:-$here/pantry-rush.mp4}"

W=640 H=360 RATE=30 LENGTH=8
# The cart runs to and fro along the floor; its left edge at time t:
cart_x="275+215*sin(2*PI*t/$LENGTH)"
# Three things drop from the top shelf into the cart, each caught when the cart passes under it.
catches=(1.0 3.7 6.3)

# A jar on a shelf: body, lid a little wider, and a paper label.
jar() { # x bottom-y width height body lid
    local x=$1 bottom=$2 w=$3 h=$4 body=$5 lid=$6
    local top=$((bottom - h))
    printf 'drawbox=x=%d:y=%d:w=%d:h=%d:color=%s:t=fill,' "$x" "$top" "$w" "$h" "$body"
    printf 'drawbox=x=%d:y=%d:w=%d:h=8:color=%s:t=fill,' "$((x - 2))" "$((top - 6))" "$((w + 4))" "$lid"
    printf 'drawbox=x=%d:y=%d:w=%d:h=%d:color=0xF8F1E0:t=fill,' "$((x + 4))" "$((top + h / 3))" "$((w - 8))" "$((h / 3))"
}

shelf() { # top-y
    printf 'drawbox=x=30:y=%d:w=580:h=10:color=0x8E5B34:t=fill,' "$1"
    printf 'drawbox=x=30:y=%d:w=580:h=3:color=0xB07A4A:t=fill,' "$1"
    printf 'drawbox=x=60:y=%d:w=8:h=18:color=0x6E4424:t=fill,drawbox=x=572:y=%d:w=8:h=18:color=0x6E4424:t=fill,' "$(($1 + 10))" "$(($1 + 10))"
}

text() { # x y size colour text [extra]
    printf "drawtext=fontfile='%s':x=%s:y=%s:fontsize=%d:fontcolor=%s:text='%s'%s," "$font" "$1" "$2" "$3" "$4" "$5" "${6:-}"
}

score="10*(gte(t\\,${catches[0]})+gte(t\\,${catches[1]})+gte(t\\,${catches[2]}))"
graph="color=c=0xF3E3C3:s=${W}x${H}:r=$RATE:d=$LENGTH,format=rgba,"
# Wall stripes, the floor and the banner.
graph+="drawgrid=w=80:h=$H:t=2:color=0xE9D5AE,"
graph+="drawbox=x=0:y=300:w=$W:h=60:color=0x7A4A24:t=fill,drawbox=x=0:y=300:w=$W:h=4:color=0x5C3518:t=fill,"
graph+="drawbox=x=0:y=0:w=$W:h=56:color=0xC0392B:t=fill,drawbox=x=0:y=56:w=$W:h=4:color=0x962D22:t=fill,"
graph+=$(text 22 12 34 0x5E1A12 "PANTRY RUSH")
graph+=$(text 20 10 34 white "PANTRY RUSH")
graph+=$(text 430 18 24 white "SCORE %{eif\\:$score\\:d}")
graph+=$(shelf 130)
graph+=$(shelf 215)
# Top shelf: jam, honey, pickles, blueberries, flour tin.
graph+=$(jar 70 130 38 52 0xC0392B 0x7B241C)$(jar 130 130 34 44 0xE5A019 0x9A6A0C)$(jar 185 130 40 58 0x4E9A2E 0x2E5E1B)
graph+=$(jar 250 130 36 48 0x5B3F8C 0x3A2860)$(jar 440 130 50 60 0xD9D2C5 0x9C9588)$(jar 510 130 34 46 0xC0392B 0x7B241C)
# Lower shelf.
graph+=$(jar 80 215 44 56 0xE5A019 0x9A6A0C)$(jar 150 215 36 46 0x5B3F8C 0x3A2860)$(jar 215 215 38 52 0x4E9A2E 0x2E5E1B)
graph+=$(jar 380 215 36 44 0xC0392B 0x7B241C)$(jar 430 215 42 58 0xD9D2C5 0x9C9588)$(jar 500 215 38 50 0xE5A019 0x9A6A0C)
graph+="null[scene];"

# The cart: a wire basket with a handle, on two wheels, drawn on its own transparent canvas.
graph+="color=c=0xFF00FF:s=110x64:r=$RATE:d=$LENGTH,format=rgba,"
# (Drawn on magenta, which is then keyed out: boxes drawn on a transparent canvas would stay transparent.)
graph+="drawbox=x=6:y=10:w=88:h=34:color=0x3C82C4:t=fill,drawbox=x=6:y=10:w=88:h=34:color=0x1D4570:t=3,"
graph+="drawbox=x=24:y=10:w=2:h=34:color=0x1D4570:t=fill,drawbox=x=44:y=10:w=2:h=34:color=0x1D4570:t=fill,"
graph+="drawbox=x=64:y=10:w=2:h=34:color=0x1D4570:t=fill,drawbox=x=6:y=26:w=88:h=2:color=0x1D4570:t=fill,"
graph+="drawbox=x=92:y=2:w=16:h=5:color=0x1D4570:t=fill,drawbox=x=92:y=2:w=4:h=42:color=0x1D4570:t=fill,"
graph+="drawbox=x=10:y=44:w=84:h=3:color=0x1D4570:t=fill,colorkey=color=0xFF00FF:similarity=0.05[basket];"
graph+="color=c=black@0:s=18x18:r=$RATE:d=$LENGTH,format=rgba,geq=r=40:g=40:b=48:a='255*lt(hypot(X-8.5\\,Y-8.5)\\,8.5)',split[wheel1][wheel2];"
graph+="[basket][wheel1]overlay=x=14:y=44[cart1];[cart1][wheel2]overlay=x=74:y=44[cart];"

# The falling things: a tomato, a lemon and a plum, round, with a leaf.
colours=(0xE74C3C 0xF4D03F 0x8E44AD)
for i in 0 1 2; do
    graph+="color=c=black@0:s=26x30:r=$RATE:d=$LENGTH,format=rgba,geq=r='if(lt(Y\\,6)\\,60\\,r(X\\,Y))':g='if(lt(Y\\,6)\\,160\\,g(X\\,Y))':b='if(lt(Y\\,6)\\,60\\,b(X\\,Y))':a='255*(lt(hypot(X-13\\,Y-17)\\,12.5)+between(X\\,12\\,17)*lt(Y\\,6))',"
    graph+="drawbox=x=0:y=6:w=26:h=24:color=${colours[$i]}:t=fill:replace=0[thing$i];"
done
# Each drops for one second from the top shelf into the cart, lands, and the cart takes it along for a while.
prev=scene
for i in 0 1 2; do
    c=${catches[$i]}
    x_at_catch="(275+215*sin(2*PI*$c/$LENGTH)+40)"
    graph+="[$prev][thing$i]overlay=x='$x_at_catch':y='70+180*pow((t-($c-1))\\,2)':enable='between(t\\,$c-1\\,$c)'[fall$i];"
    prev="fall$i"
done
graph+="[$prev][cart]overlay=x='$cart_x':y=248[withcart];"
# A "+10" over the cart after each catch, and the call to play, blinking.
graph+="[withcart]"
for c in "${catches[@]}"; do
    graph+=$(text "(275+215*sin(2*PI*$c/$LENGTH))+30" "230-40*(t-$c)" 26 0x1E8449 "+10" ":enable='between(t\\,$c\\,$c+0.6)'")
done
graph+=$(text "(w-text_w)/2" 322 24 0xF8F1E0 "TAP TO PLAY" ":enable='lt(mod(t\\,1)\\,0.65)'")
graph+="null[out]"

ffmpeg -hide_banner -loglevel error -y -filter_complex "$graph" -map '[out]' -t "$LENGTH" \
    -c:v libx264 -preset slow -tune animation -crf 26 -g 60 -pix_fmt yuv420p -movflags +faststart -an "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
