#!/bin/sh
# Renders docs/rendering/*: the viewer's reference scenes by the viewer itself (under Xvfb) and by three.js in
# headless Chromium, side by side. Needs Node.js with npm, Debian's chromium (apt-get install chromium) and xvfb.
# Not part of the tests or CI: run it by hand after a change of the look.
set -e
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
out="$repo/docs/rendering"
assets="$here/assets"
mkdir -p "$out" "$assets"
cd "$here" && npm install --no-audit --no-fund >/dev/null

dotnet build "$repo/src/Zorv.Desktop" -v q >/dev/null
desktop="$repo/src/Zorv.Desktop/bin/Debug/net10.0/Zorv.Desktop.dll"
work=$(mktemp -d)
printf 'waitlog "Sky lighting ready" 60\nwait 3\nscreenshot shot.png\nquit\n' > "$work/script"
for scene in sheen-chair dressed-sofa; do
  ZORV_HOME="$work/home" xvfb-run -a -s "-screen 0 1280x800x24" dotnet "$desktop" --scene "$scene" --window 1280x800 --drive "$work/script" --screenshot-dir "$work" >/dev/null 2>&1
  mv "$work/shot.png" "$out/$scene-zorv.png"
done

# The models and textiles as the reference server serves them.
port=7391
dotnet run --project "$repo/src/Zorv.Server" -- --Zorv:Port=$port --Zorv:DataFolder="$work/data" >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; rm -rf "$work"' EXIT
url="http://127.0.0.1:$port/zorv_viewer"
for i in $(seq 1 120); do curl -sf "$url/zorv/modelcall.jsp?usernum=0" >/dev/null && break; sleep 1; done
curl -sf "$url/model/0/android/sheenchair.zorvm" -o "$assets/sheenchair.glb"
curl -sf "$url/model/0/android/sofa.zorvm" -o "$assets/sofa.glb"
for pair in seat:OX-101 back:TW-202 frame:HB-303; do
  curl -sf "$url/textile/0/main/${pair#*:}.jpg" -o "$assets/${pair%%:*}.jpg"
  curl -sf "$url/textile/0/main/${pair#*:}_normal.jpg" -o "$assets/${pair%%:*}_normal.jpg"
done

node "$here/render.mjs"
rm -f "$out"/*-zorv.png "$out"/*-three.png
