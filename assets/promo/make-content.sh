#!/usr/bin/env bash
# Makes the demo cross-promotion content in this folder, all of it drawn here with ffmpeg's own sources and
# drawing filters and the interface font: an icon per game (icons/), the bundle of those icons, a promotion
# clip per game (videos/), the game's notification banner (banners/) and the catalogue that lists them; and
# the more-games list (moregames/) with an icon for each game it lists.
# Run it again after changing the table below; it needs ffmpeg (with libx264 and libwebp) and the .NET SDK.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
font="$root/assets/fonts/DejaVuSans-Bold.ttf"
cd "$here"

# The promoted games, in the order the grid and the video rotation show them: package id, title, initials,
# and two colours (background, accent). The default game comes last, so the rotation shows the others first.
games=(
  "com.quillmere.lanternreef|Lantern Reef|LR|0x0b3d5c|0xffa630"
  "com.quillmere.gravelrally|Gravel Rally|GR|0x6b3a1e|0xffd23f"
  "com.quillmere.tidytower|Tidy Tower|TT|0x4a2c7a|0x7ae7c7"
  "com.quillmere.pantryrush|Pantry Rush|PR|0x2f6b2a|0xffe066"
)
# Games of the more-games list only (no clip, not in the bundle), in the same form.
more_games=(
  "com.quillmere.frostline|Frostline|FL|0x8cc0e6|0x1a3373"
  "com.quillmere.emberkeep|Ember Keep|EK|0x731410|0xff8c33"
  "com.quillmere.orbitdash|Orbit Dash|OD|0x0d0d29|0xf2f2ff"
  "com.quillmere.meadowmatch|Meadow Match|MM|0x8fc752|0xf24d80"
)

# The package id the game reports for itself (the engine's application identity): its banner.
own_package="com.skyquarry.sniper"
own_title="Sky Quarry"

# Quiet, and the same bytes for the same input where the encoders allow it.
ff=(ffmpeg -hide_banner -loglevel error -y)

rm -rf icons videos banners moregames
mkdir -p icons videos banners moregames/icons

# A bold 256x256 icon: the game's colours, a frame, large initials and the title under them.
icon() {
  local sprite=$1 title=$2 initials=$3 bg=$4 accent=$5
  "${ff[@]}" -f lavfi -i "gradients=s=256x256:c0=${bg}:c1=${bg}a0:x0=0:y0=0:x1=256:y1=256:n=2:seed=1,format=rgb24" -frames:v 1 \
    -vf "drawbox=x=10:y=10:w=236:h=236:color=${accent}:t=10,
         drawtext=fontfile=${font}:text='${initials}':fontsize=120:fontcolor=white:borderw=6:bordercolor=black@0.6:x=(w-text_w)/2:y=38,
         drawbox=x=10:y=188:w=236:h=58:color=black@0.45:t=fill,
         drawtext=fontfile=${font}:text='${title}':fontsize=28:fontcolor=${accent}:x=(w-text_w)/2:y=202" \
    "icons/${sprite}.png"
}

# An 8 s, 640x360, 30 fps H.264 clip: a drifting background, the title, and a shape that moves in a way
# that suits the game. faststart puts the index first, so a player reading over HTTP starts at once.
clip() {
  local sprite=$1 title=$2 bg=$3 accent=$4 motion=$5
  "${ff[@]}" -f lavfi -i "gradients=s=640x360:r=30:d=8:c0=${bg}:c1=0x101018:x0=0:y0=0:x1=640:y1=360:speed=0.02:seed=3" \
    -vf "${motion},
         drawbox=x=0:y=250:w=640:h=110:color=black@0.5:t=fill,
         drawtext=fontfile=${font}:text='${title}':fontsize=56:fontcolor=white:borderw=4:bordercolor=black:x=(w-text_w)/2:y=262,
         drawtext=fontfile=${font}:text='Play free today':fontsize=24:fontcolor=${accent}:x=(w-text_w)/2:y=326" \
    -c:v libx264 -preset slow -crf 30 -pix_fmt yuv420p -profile:v main -movflags +faststart -an \
    -metadata title="${title}" "videos/${sprite}.mp4"
}

motion_for() {
  local accent=$2
  case $1 in
    # Lanterns that bob on the swell.
    lanternreef) echo "drawbox=x=120:y='110+30*sin(2*t)':w=40:h=56:color=${accent}:t=fill,
                       drawbox=x=300:y='90+30*sin(2*t+2)':w=40:h=56:color=${accent}:t=fill,
                       drawbox=x=480:y='120+30*sin(2*t+4)':w=40:h=56:color=${accent}:t=fill" ;;
    # A car that crosses the screen again and again.
    gravelrally) echo "drawbox=x='mod(t*260,760)-120':y=150:w=120:h=50:color=${accent}:t=fill,
                       drawbox=x='mod(t*260,760)-100':y=200:w=26:h=26:color=0xdddddd:t=fill,
                       drawbox=x='mod(t*260,760)-30':y=200:w=26:h=26:color=0xdddddd:t=fill" ;;
    # Blocks that stack, one a second.
    tidytower) echo "drawbox=x=270:y=200:w=100:h=40:color=${accent}:t=fill:enable='gte(t,0.5)',
                     drawbox=x=280:y=160:w=80:h=40:color=white:t=fill:enable='gte(t,1.5)',
                     drawbox=x=270:y=120:w=100:h=40:color=${accent}:t=fill:enable='gte(t,2.5)',
                     drawbox=x=285:y=80:w=70:h=40:color=white:t=fill:enable='gte(t,3.5)',
                     drawbox=x=275:y=40:w=90:h=40:color=${accent}:t=fill:enable='gte(t,4.5)'" ;;
    # A jar that zips along the shelf.
    *) echo "drawbox=x=0:y=196:w=640:h=10:color=white@0.8:t=fill,
             drawbox=x='320+250*sin(1.6*t)-35':y=116:w=70:h=80:color=${accent}:t=fill,
             drawbox=x='320+250*sin(1.6*t)-40':y=104:w=80:h=16:color=white:t=fill" ;;
  esac
}

json_list() {
  local key=$1 field=$2 sep="" entry
  printf '  "%s": [' "$key"
  for entry in "${games[@]}"; do
    IFS='|' read -r package title _ _ _ <<<"$entry"
    local sprite=${package##*.}
    case $field in
      package) value=$package ;;
      title) value=$title ;;
      url) value="{base}/games/android/crosspromotion/videos/${sprite}.mp4" ;;
    esac
    printf '%s\n    { "name": "%s" }' "$sep" "$value"
    sep=","
  done
  printf '\n  ]'
}

for entry in "${games[@]}"; do
  IFS='|' read -r package title initials bg accent <<<"$entry"
  sprite=$(cut -d. -f3 <<<"$package")
  echo "  $title ($package): icons/$sprite.png, videos/$sprite.mp4"
  icon "$sprite" "$title" "$initials" "$bg" "$accent"
  clip "$sprite" "$title" "$bg" "$accent" "$(motion_for "$sprite" "$accent")"
done

# The banner that the game's notification shows: 1024x512 WebP.
"${ff[@]}" -f lavfi -i "gradients=s=1024x512:c0=0x7ec8f0:c1=0x2a6f97:x0=0:y0=0:x1=0:y1=512:n=2:seed=1" -frames:v 1 \
  -vf "drawbox=x=0:y=400:w=1024:h=112:color=0x3d6b35:t=fill,
       drawtext=fontfile=${font}:text='${own_title}':fontsize=120:fontcolor=white:borderw=8:bordercolor=black@0.5:x=(w-text_w)/2:y=120,
       drawtext=fontfile=${font}:text='The birds are back. Take your shot.':fontsize=40:fontcolor=white:x=(w-text_w)/2:y=300" \
  -c:v libwebp -quality 80 "banners/${own_package}.webp"
echo "  banners/${own_package}.webp"

{
  printf '{\n  "Version": 1,\n'
  json_list PackagesURL package; printf ',\n'
  json_list PackagesNAME title; printf ',\n'
  json_list VideoURL url; printf ',\n'
  json_list VideoPackageNAME package; printf ',\n'
  json_list VideoTITLE title; printf '\n}\n'
} >gamespromotion.JSON
echo "  gamespromotion.JSON"

dotnet run --project "$root/src/SkyQuarry.PromoServer" -v quiet -- pack icons crosspromotionbundle.respack

# The more-games list: the quit panel lists every game, the game-over panel the list-only ones first.
# Icon addresses are this server's own, filled in as it serves the list.
for entry in "${games[@]}"; do
  IFS='|' read -r package _ _ _ _ <<<"$entry"
  cp "icons/$(cut -d. -f3 <<<"$package").png" moregames/icons/
done
for entry in "${more_games[@]}"; do
  IFS='|' read -r package title initials bg accent <<<"$entry"
  sprite=$(cut -d. -f3 <<<"$package")
  icon "$sprite" "$title" "$initials" "$bg" "$accent"
  mv "icons/$sprite.png" moregames/icons/
  echo "  $title ($package): moregames/icons/$sprite.png"
done
more_list() {
  local sep="" entry
  for entry in "$@"; do
    IFS='|' read -r package title _ _ _ <<<"$entry"
    printf '%s\n    { "app_name": "%s", "app_package": "%s", "icon_url": "{base}/games/ios/crosspromotion/moregames/icons/%s.png" }' \
      "$sep" "$title" "$package" "$(cut -d. -f3 <<<"$package")"
    sep=","
  done
}
{
  printf '{\n  "game_quit_games": ['; more_list "${games[@]}" "${more_games[@]}"; printf '\n  ],\n'
  printf '  "game_over_games": ['; more_list "${more_games[@]}" "${games[@]:0:2}"; printf '\n  ]\n}\n'
} >moregames/moregamesAndroid.JSON
echo "  moregames/moregamesAndroid.JSON"
