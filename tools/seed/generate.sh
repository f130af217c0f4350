#!/usr/bin/env bash
# Generates the small seed catalogue under assets/seed/: card photos, voice clips (espeak-ng speech as MP3),
# short videos with a sound track, client assets (thumbnails, banners, member icons) and catalogue.json,
# which the server loads into an empty database at its first start. Needs ffmpeg and espeak-ng.
# Usage: tools/seed/generate.sh [OUTPUT_DIR]   (default: assets/seed)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$root/assets/seed}"
font="$root/assets/fonts/NotoSans-Bold.ttf"
for tool in ffmpeg espeak-ng; do
  command -v "$tool" >/dev/null || { echo "generate.sh: $tool is required (apt-get install $tool)" >&2; exit 1; }
done
rm -rf "$out/media" "$out/assets"
mkdir -p "$out/media/photos" "$out/media/voices" "$out/media/videos" \
         "$out/assets/thumbnails" "$out/assets/banner" "$out/assets/memberIcon"
tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT
ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }

# member name | display name | colour | espeak voice
members=("mira|Mira|0xE85D9C|en+f3" "kaito|Kaito|0x3D7BE0|en+m3" "sora|Sora|0x2FAF8A|en+f4")
# collection code | title | colour | type
collections=("dawn|Dawn Chorus|0xF2A541|normal" "gnmn|Good Night Good Morning|0x6B4FBB|event")
# card number | rarity word | rarity value | has video
cards=("001|normal|1|0" "002|normal|1|0" "003|rare|2|0" "004|superrare|3|1")

speak() { # text voice outfile.mp3
  espeak-ng -v "$2" -s 150 -w "$tmp/v.wav" "$1"
  ff -i "$tmp/v.wav" -ac 1 -ar 22050 -codec:a libmp3lame -b:a 48k "$3"
}
jobs="$tmp/pictures.txt"; : > "$jobs"
picture() { # kind outfile width height colour title subtitle rarity
  echo "$1|$2|$3|$4|#${5#0x}|$6|$7|$8" >> "$jobs"
}
video() { # picture voice.mp3 seconds label outfile.mp4
  ff -loop 1 -framerate 24 -i "$1" -i "$2" -t "$3" \
    -vf "scale=360:640,drawtext=fontfile=$font:text='$4':fontsize=30:fontcolor=white:box=1:boxcolor=black@0.4:boxborderw=8:x=(w-text_w)/2:y=h*0.08,drawtext=fontfile=$font:text='%{pts\\:hms}':fontsize=24:fontcolor=white:x=(w-text_w)/2:y=h*0.16" \
    -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -r 24 -c:a aac -b:a 64k -shortest -movflags +faststart "$5"
}

items_json=""; coll_json=""; first_item=1; videos=()
for c in "${collections[@]}"; do
  IFS='|' read -r code ctitle ccolour ctype <<<"$c"
  ctitle_th="$(case $code in dawn) echo "รุ่งอรุณ";; gnmn) echo "ราตรีสวัสดิ์";; esac)"
  picture banner "$out/assets/banner/$code.png" 720 240 "$ccolour" "$ctitle" "$ctitle_th" 0
  keys=""
  for m in "${members[@]}"; do
    IFS='|' read -r member mname mcolour voice <<<"$m"
    for k in "${cards[@]}"; do
      IFS='|' read -r num rword rvalue video <<<"$k"
      key="$member-$code-$rword-$num"
      picture card "$out/media/photos/$key.png" 480 854 "$mcolour" "$mname $num" "$ctitle" "$rvalue"
      picture thumb "$out/assets/thumbnails/$key.png" 160 160 "$mcolour" "$mname $num" "" "$rvalue"
      speak "Good morning! It is $mname. Card $((10#$num)) of $ctitle. Time to wake up!" "$voice" "$out/media/voices/$key.mp3"
      [ "$video" = 1 ] && videos+=("$key|$mname")
      [ $first_item = 1 ] || items_json+=","
      first_item=0
      items_json+="{\"key\":\"$key\",\"rarity\":$rvalue,\"isVideo\":$([ "$video" = 1 ] && echo true || echo false),\"free\":$([ "$num" = 001 ] && [ "$code" = dawn ] && echo true || echo false),\"collection\":\"$code\"}"
      keys+="${keys:+,}\"$key\""
    done
  done
  coll_json+="${coll_json:+,}{\"key\":\"$code\",\"title\":\"$ctitle\",\"detail\":\"Cards of every member from $ctitle.\",\"collectionType\":\"$ctype\",\"drawPrice\":100,\"weights\":{\"normal\":70,\"rare\":25,\"superrare\":5},\"itemKeys\":[$keys]}"
done
for m in "${members[@]}"; do
  IFS='|' read -r member mname mcolour voice <<<"$m"
  picture icon "$out/assets/memberIcon/$member.png" 128 128 "$mcolour" "" "" 0
done
picture card "$tmp/noti.png" 480 854 0xF2A541 "Good morning!" "Everyone" 3
(cd "$root" && dotnet run tools/seed/Pictures.cs -- "$jobs" "$root/assets/fonts")

for v in "${videos[@]}"; do
  IFS='|' read -r key mname <<<"$v"
  video "$out/media/photos/$key.png" "$out/media/voices/$key.mp3" 3 "$mname calling" "$out/media/videos/$key.mp4"
done
# A broadcast wake-up call for everyone (names with "noti" are notification videos).
speak "Good morning everyone! This is your wake up call from all of us." "en+f3" "$tmp/noti.mp3"
video "$tmp/noti.png" "$tmp/noti.mp3" 4 "Good morning!" "$out/media/videos/noti-morning.mp4"

cat > "$out/catalogue.json" <<JSON
{
  "version": 1,
  "updatedOn": "2026-12-01T00:00:00Z",
  "members": [
    {"name":"mira","english":"Mira","thai":"มิระ"},
    {"name":"kaito","english":"Kaito","thai":"ไคโตะ"},
    {"name":"sora","english":"Sora","thai":"โซระ"}
  ],
  "collectionNames": [
    {"english":"dawn","thai":"รุ่งอรุณ"},
    {"english":"gnmn","thai":"ราตรีสวัสดิ์"}
  ],
  "collections": [$coll_json],
  "items": [$items_json],
  "notificationVideos": ["noti-morning"],
  "products": [
    {"id":"gem_pack_60","productKeyAlias":"gem60","appStoreProductID":"com.zentra.gem60","playStoreProductID":"zentra_gem_60","title":"60","description":"60 gems","gems":60,"price":0.99,"currencyCode":"USD"},
    {"id":"gem_pack_330","productKeyAlias":"gem330","appStoreProductID":"com.zentra.gem330","playStoreProductID":"zentra_gem_330","title":"330","description":"300 gems + 30 bonus","gems":330,"price":4.99,"currencyCode":"USD"},
    {"id":"gem_pack_1100","productKeyAlias":"gem1100","appStoreProductID":"com.zentra.gem1100","playStoreProductID":"zentra_gem_1100","title":"1100","description":"1000 gems + 100 bonus","gems":1100,"price":14.99,"currencyCode":"USD"}
  ]
}
JSON
du -sh "$out"
