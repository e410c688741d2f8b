#!/bin/bash
# Plays a scripted walk in the real game (a fresh local account, the embedded server) on a virtual X
# display, records the mixed output from a PulseAudio null sink with parec and prints the RMS level of
# each scene: standing in sunshine (the bed), running, walking (Shift held), then in rain and in a storm
# (standing, walking, running).
#   bench/SoundMix/measure.sh [APP_DLL] [OUT_PREFIX]     (default: the Release build, /tmp/sound-mix)
# Needs Xvfb, openbox, xdotool, pulseaudio (pactl, parec), imagemagick and python3; screenshots of the rain and
# the storm are kept beside the recording. Uses display :$DISPLAY_NUMBER
# (default 99) and a PulseAudio daemon of its own in $XDG_RUNTIME_DIR (default /tmp/sound-mix-pulse).
set -u
here=$(cd "$(dirname "$0")" && pwd)
APP=${1:-$here/../../src/Island.App/bin/Release/net10.0/Island.App.dll}
OUT=${2:-/tmp/sound-mix}
DISPLAY_NUMBER=${DISPLAY_NUMBER:-99}
export XDG_RUNTIME_DIR=${XDG_RUNTIME_DIR:-/tmp/sound-mix-pulse} DISPLAY=:$DISPLAY_NUMBER
mkdir -p "$XDG_RUNTIME_DIR" && chmod 700 "$XDG_RUNTIME_DIR"
own_pulse=0
if ! pactl info >/dev/null 2>&1; then
  pulseaudio --daemonize=yes --exit-idle-time=-1 -n --load=module-native-protocol-unix \
    --load="module-null-sink sink_name=mix rate=48000" --load=module-always-sink >/dev/null 2>&1
  own_pulse=1
  sleep 1
fi
pactl list short sinks | grep -q "^[0-9]*\smix\s" || pactl load-module module-null-sink sink_name=mix rate=48000 >/dev/null
pactl set-default-sink mix
export XDG_CONFIG_HOME=$(mktemp -d) XDG_DATA_HOME=$(mktemp -d)
Xvfb :$DISPLAY_NUMBER -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
sleep 1.5
openbox >/dev/null 2>&1 & wm=$!
sleep 1
dotnet "$APP" --enter-world --width 1280 --height 720 > "$OUT.app.log" 2>&1 & game=$!
for _ in $(seq 1 120); do grep -q "player is in the world" "$OUT.app.log" 2>/dev/null && break; sleep 0.5; done
press() { for _ in $(seq 1 "$1"); do xdotool keydown F6; sleep 0.2; xdotool keyup F6; sleep 0.2; done; }
win=$(xdotool search --name "岛屿" | head -1)
xdotool windowactivate --sync "$win" 2>/dev/null; xdotool mousemove 640 360
# The weather also changes by itself 30 s after the last change, which would make three presses from
# "sunny" land on a storm. Five presses come back to the same weather and restart that wait, so each
# part below starts one and stays within it. Each press is held 0.2 s: a
# shorter one fell within one slow frame now and then and was lost.
parec --device=mix.monitor --format=s16le --rate=48000 --channels=2 --raw > "$OUT.raw" & rec=$!
t0=$(date +%s.%N)
: > "$OUT.marks"
mark() { echo "$1 $(echo "$(date +%s.%N) - $t0" | bc)" >> "$OUT.marks"; }
there_and_back() { xdotool keydown w; sleep 3; xdotool keyup w; xdotool keydown s; sleep 3; xdotool keyup s; }
# Still sunny: the world came up moments ago (its first weather is sunny).
press 5
# The music and the ambience ease in over a few seconds.
sleep 12
press 5; sleep 1.5
mark bed_start; sleep 8; mark bed_end
mark run_start; there_and_back; mark run_end
sleep 2
mark walk_start; xdotool keydown shift; there_and_back; xdotool keyup shift; mark walk_end
sleep 1
# Sunny, then three presses: cloudy, foggy, rainy; the rain eases in.
press 3
(sleep 9; import -window root "$OUT.rain.png" 2>/dev/null) &
sleep 10
press 5; sleep 2
mark rain_start; sleep 8; mark rain_end
mark rainwalk_start; xdotool keydown shift; there_and_back; xdotool keyup shift; mark rainwalk_end
mark rainrun_start; there_and_back; mark rainrun_end
press 1
(sleep 9; import -window root "$OUT.storm.png" 2>/dev/null) &
sleep 10
press 5; sleep 2
mark storm_start; sleep 8; mark storm_end
mark stormwalk_start; xdotool keydown shift; there_and_back; xdotool keyup shift; mark stormwalk_end
mark stormrun_start; there_and_back; mark stormrun_end
import -window root "$OUT.end.png" 2>/dev/null
kill $rec; kill $game; wait $game 2>/dev/null
kill $wm $xvfb 2>/dev/null; wait $xvfb 2>/dev/null
rm -rf "$XDG_CONFIG_HOME" "$XDG_DATA_HOME"
[ $own_pulse = 1 ] && pactl exit 2>/dev/null
python3 "$here/levels.py" "$OUT.raw" "$OUT.marks"
