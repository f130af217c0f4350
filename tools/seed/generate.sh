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
picture() { # colour label1 label2 width height outfile
  local fs=$(( $4 / 9 ))
  ff -f lavfi -i "color=c=$1:s=$4x$5" -frames:v 1 -vf \
    "drawbox=x=iw*0.06:y=ih*0.06:w=iw*0.88:h=ih*0.88:color=white@0.35:t=fill,drawtext=fontfile=$font:text='$2':fontsize=$fs:fontcolor=white:x=(w-text_w)/2:y=h*0.38,drawtext=fontfile=$font:text='$3':fontsize=$(( fs / 2 )):fontcolor=white:x=(w-text_w)/2:y=h*0.55" \
    "$6"
}

items_json=""; coll_json=""; first_item=1
for c in "${collections[@]}"; do
  IFS='|' read -r code ctitle ccolour ctype <<<"$c"
  picture "$ccolour" "$ctitle" "prize box" 720 240 "$out/assets/banner/$code.png"
  keys=""
  for m in "${members[@]}"; do
    IFS='|' read -r member mname mcolour voice <<<"$m"
    for k in "${cards[@]}"; do
      IFS='|' read -r num rword rvalue video <<<"$k"
      key="$member-$code-$rword-$num"
      picture "$mcolour" "$mname $num" "$ctitle - $rword" 480 854 "$out/media/photos/$key.png"
      picture "$mcolour" "$mname" "$num" 160 160 "$out/assets/thumbnails/$key.png"
      speak "Good morning! It is $mname. Card $((10#$num)) of $ctitle. Time to wake up!" "$voice" "$out/media/voices/$key.mp3"
      if [ "$video" = 1 ]; then
        ff -f lavfi -i "color=c=$mcolour:s=360x640:d=3:r=24" -i "$out/media/voices/$key.mp3" -t 3 \
          -vf "drawtext=fontfile=$font:text='$mname calling':fontsize=36:fontcolor=white:x=(w-text_w)/2:y=h*0.4,drawtext=fontfile=$font:text='%{pts\:hms}':fontsize=28:fontcolor=white:x=(w-text_w)/2:y=h*0.55" \
          -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -c:a aac -b:a 64k -shortest -movflags +faststart \
          "$out/media/videos/$key.mp4"
      fi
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
  picture "$mcolour" "$mname" "" 128 128 "$out/assets/memberIcon/$member.png"
done
# A broadcast wake-up call for everyone (names with "noti" are notification videos).
speak "Good morning everyone! This is your wake up call from all of us." "en+f3" "$tmp/noti.mp3"
ff -f lavfi -i "color=c=0xF2A541:s=360x640:d=4:r=24" -i "$tmp/noti.mp3" -t 4 \
  -vf "drawtext=fontfile=$font:text='Good morning!':fontsize=40:fontcolor=white:x=(w-text_w)/2:y=h*0.45" \
  -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -c:a aac -b:a 64k -shortest -movflags +faststart \
  "$out/media/videos/noti-morning.mp4"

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
