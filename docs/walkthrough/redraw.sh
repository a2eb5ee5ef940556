#!/bin/sh
# Redraws the walkthrough pictures of both languages from the program's own screens:
#   docs/walkthrough/redraw.sh        (needs Xvfb, or a DISPLAY)
# The pictures go to src/Zorv.Desktop/Assets/walkthrough/{en,ko}/, at half the window's size (the walkthrough panel
# shows them smaller still).
#
# One run gives complete pictures: the program draws them into its own asset folder, where the walkthrough panel
# finds them, so the pictures of the panel (android, ios, ios-mail) show the page drawn earlier in the same run rather
# than an empty frame or an old picture; then they are copied into the sources.
set -e
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$root/src/Zorv.Desktop" >/dev/null
out="$root/src/Zorv.Desktop/bin/Release/net10.0"
program="$out/Zorv.Desktop.dll"
if [ -z "$DISPLAY" ]; then
  Xvfb :97 -screen 0 1600x1000x24 -nolisten tcp & xvfb=$!
  trap 'kill $xvfb' EXIT
  export DISPLAY=:97
  sleep 1
fi
for language in en ko; do
  home=$(mktemp -d)
  mkdir -p "$home/config"
  drawn="$out/Assets/walkthrough/$language"
  rm -f "$drawn"/*.png
  # A returning user in that language, with no mailbox set, so the mail button shows the copy panel.
  printf '{"REVIEW":1,"LANGUAGE":"%s"}' "$language" > "$home/config/settings.json"
  ZORV_HOME="$home" ZORV_SAMPLE_MAILBOX=" " LIBGL_ALWAYS_SOFTWARE=1 dotnet "$program" --window 1280x800 \
    --screenshot-scale 0.5 --drive "$root/docs/walkthrough/pictures.zdrive" --screenshot-dir "$drawn"
  mkdir -p "$root/src/Zorv.Desktop/Assets/walkthrough/$language"
  cp "$drawn"/*.png "$root/src/Zorv.Desktop/Assets/walkthrough/$language/"
  rm -rf "$home"
done
