#!/usr/bin/env bash
# Re-takes the pictures in docs/shots/ and the animated docs/stage.gif from bot runs of the built game
# in a virtual X server. --steady-clock advances game time 1/60 s per frame, so a frame number shows
# the same moment on any machine; the numbers below were picked by looking at the runs. After changing
# stages, the camera, the look or the HUD, look again: --sweep writes every tenth frame of each run.
# Needs xvfb-run (Debian: xvfb xauth libgl1-mesa-dri), xdotool for the quit dialog's Esc and
# ImageMagick's convert for the GIF.
#   tools/shots/take_shots.sh            # write docs/shots/*.png and docs/stage.gif
#   tools/shots/take_shots.sh --sweep D  # write every tenth frame of every run to folder D instead
set -euo pipefail
cd "$(dirname "$0")/../.."
sweep=""
if [ "${1:-}" = "--sweep" ]; then sweep="$(realpath -m "${2:?--sweep takes a folder}")"; mkdir -p "$sweep"; fi

# The moments, as frames of each run.
SPLASH=20 TITLE=90 DAUGHTER=210 OBSTACLES=960 PUNCH=990 CLEAR=1800 INTERSTITIAL=1950
GIANT=1020 FEVER=1260 GAMEOVER=1380 NOTICE=300 QUIT=400
GIF_FROM=880 GIF_TO=1120 GIF_STEP=4

dotnet build -c Release src/Granwalk.App -v quiet -nologo >/dev/null
game="$PWD/src/Granwalk.App/bin/Release/net10.0/Granwalk"
shots="$PWD/docs/shots"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# play NAME LAST_FRAME [FRAME:FILE ...] -- [game flags ...]
# One windowed run of LAST_FRAME frames in the data folder $work/NAME (prepared by the caller or new).
play() {
  local name="$1" last="$2"; shift 2
  local shots=()
  while [ "$#" -gt 0 ] && [ "$1" != "--" ]; do shots+=(--screenshot-at "$1"); shift; done
  [ "${1:-}" = "--" ] && shift
  if [ -n "$sweep" ]; then
    shots=()
    for ((f = 10; f <= last; f += 10)); do shots+=(--screenshot-at "$f:$sweep/$name-$(printf %05d "$f").png"); done
  fi
  mkdir -p "$work/$name"
  if ! (cd "$work" && xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --steady-clock --frames "$last" \
      --data-dir "$work/$name" "${shots[@]}" "$@" >"$work/$name.log" 2>&1); then
    echo "run $name failed:"; tail -20 "$work/$name.log"; exit 1
  fi
}

# A first start: the publisher splash, the title, the daughter's walk, obstacles, a punch, the clear
# and the interstitial after it, with the animated stage's frames taken on the way.
gif=()
for ((f = GIF_FROM; f <= GIF_TO; f += GIF_STEP)); do gif+=("$f:$work/gif-$(printf %05d "$f").png"); done
play first $((INTERSTITIAL + 10)) \
  "$SPLASH:$shots/splash.png" "$TITLE:$shots/title.png" "$DAUGHTER:$shots/daughter.png" \
  "$OBSTACLES:$shots/obstacles.png" "$PUNCH:$shots/punch.png" "$CLEAR:$shots/clear.png" \
  "$INTERSTITIAL:$shots/interstitial.png" "${gif[@]}" -- --bot

# Stage 15 onwards, where the fever comes early and a giant pick-up lies on the route.
mkdir -p "$work/late"
echo '{"ints":{"STAGE":15,"StageEvent":15,"CLEAR0":1}}' >"$work/late/prefs.json"
play late $((FEVER + 10)) "$FEVER:$shots/fever.png" "$GIANT:$shots/giant.png" -- --bot

# A slow, unsteady player loses stage 8 to an alligator: the game-over popup.
mkdir -p "$work/slow"
echo '{"ints":{"STAGE":8,"StageEvent":8,"CLEAR0":1}}' >"$work/slow/prefs.json"
play slow $((GAMEOVER + 10)) "$GAMEOVER:$shots/gameover.png" -- --bot human --bot-reaction-ms 2000 --bot-aim-noise 45

# The same in English: the title and the game over, then the quit dialog, opened by an Esc sent
# through the X server once the title is up (the dialog holds the game, frames go on).
play title-en $((TITLE + 10)) "$TITLE:$shots/title-en.png" -- --language en
mkdir -p "$work/slow-en"
echo '{"ints":{"STAGE":8,"StageEvent":8,"CLEAR0":1}}' >"$work/slow-en/prefs.json"
play slow-en $((GAMEOVER + 10)) "$GAMEOVER:$shots/gameover-en.png" -- --language en --bot human --bot-reaction-ms 2000 --bot-aim-noise 45
if [ -z "$sweep" ]; then
  mkdir -p "$work/quit-en"
  (cd "$work" && xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    "$1" --steady-clock --frames "$2" --data-dir "$3" --language en --screenshot-at "$2:$4" >"$3.log" 2>&1 &
    until grep -q "Popup GameTitle" "$3.log"; do sleep 0.2; done
    sleep 1; xdotool mousemove --window "$(xdotool search --name Granwalk | head -1)" 270 200 key Escape; wait' _ \
    "$game" $((QUIT + 10)) "$work/quit-en" "$shots/quit-en.png")
fi

# A progress file the game must not write over (over the 1 MB it reads): the notice strip.
mkdir -p "$work/notice"
head -c 1100000 /dev/zero | tr '\0' ' ' >"$work/notice/prefs.json"
play notice $((NOTICE + 10)) "$NOTICE:$shots/store-notice.png" -- --bot

# The animated stage from the first run's frames, about 4 s at 14 pictures a second.
if [ -z "$sweep" ]; then
  convert -delay 7 -loop 0 "$work"/gif-*.png -resize 270x480 -fuzz 4% -layers Optimize +dither -colors 96 "$PWD/docs/stage.gif"
fi
echo "done"
