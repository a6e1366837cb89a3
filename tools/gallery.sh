#!/usr/bin/env bash
# Pictures of every screen, taken by the game itself (--screenshot) with scripted input, into docs/screens/.
# Usage: tools/gallery.sh [OUT_DIR]   (needs a display or xvfb-run; builds first)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screens}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build -c Release -v q --nologo >/dev/null
game=(dotnet src/LaneRally/bin/Release/net10.0/lanerally.dll)
# One virtual display for every shot when there is no display of our own.
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do [ -e "/tmp/.X$n-lock" ] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
  trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
  export DISPLAY=":$n"; sleep 1
fi

# Collect the daily bonus of a fresh save, then the given lines.
# (The panel takes a moment to become pressable; the extra taps are skipped once it has gone.)
collect='at 3 tap DailyBonusCollectButton
at 4 tap DailyBonusCollectButton
at 5 tap DailyBonusCollectButton'
script() { local name=$1; shift; { echo "$collect"; printf '%s\n' "$@"; } > "$work/$name.txt"; echo "$work/$name.txt"; }

# shot NAME [game options...]: one fresh data directory (unless --data-dir is given) and one picture.
shot() {
  local name=$1; shift
  local data=("--data-dir" "$work/data-$name")
  case " $* " in *" --data-dir "*) data=() ;; esac
  if timeout 300 "${game[@]}" "${data[@]}" --screenshot "$out/$name.png" "$@" >"$work/$name.log" 2>&1 \
     && [ -s "$out/$name.png" ]; then echo "  $name.png"
  else echo "  $name.png FAILED (see below)"; tail -5 "$work/$name.log"; return 1; fi
}

# The car offer needs coins: earn them with the autopilot, then replay level 2, whose win offers the next car.
"${game[@]}" --headless --autopilot --seconds 400 --data-dir "$work/data-offer" >/dev/null 2>&1

echo "Screens into $out:"
pids=()
shot splash          --screenshot-at 0.8 & pids+=($!)
shot daily-bonus     --scene GamePlay --screenshot-at 2.5 & pids+=($!)
shot main-menu       --scene MainMenu --script "$(script menu)" --screenshot-at 6.5 & pids+=($!)
shot garage          --scene MainMenu --script "$(script garage 'at 6 tap GarageButton')" --screenshot-at 7.5 & pids+=($!)
shot level-list      --scene LevelSelection --screenshot-at 2 & pids+=($!)
shot rate-us         --scene MainMenu --script "$(script rate 'at 6 tap RateUsButton')" --screenshot-at 7.5 & pids+=($!)
shot help            --scene MainMenu --script "$(script help 'at 6 tap HelpButton')" --screenshot-at 7.5 & pids+=($!)
shot upgrade-shop    --scene GamePlay --script "$(script shop 'at 6 tap UpgradesButton')" --screenshot-at 7.5 & pids+=($!)
shot race-start      --scene GamePlay --script "$(script start)" --screenshot-at 6.5 & pids+=($!)
shot countdown       --scene GamePlay --script "$(script count 'at 7 tap PlayButton')" --screenshot-at 8 & pids+=($!)
shot racing          --scene GamePlay --level 3 --autopilot --screenshot-at 18 & pids+=($!)
shot drift           --scene GamePlay --level 3 --autopilot --screenshot-when drift --screenshot-at 0.4 & pids+=($!)
shot bend            --scene GamePlay --level 4 --seed 1 --autopilot --screenshot-at 20 & pids+=($!)
shot rival-signal    --scene GamePlay --level 7 --autopilot hold --seed 4 --screenshot-when signal --screenshot-at 0.15 & pids+=($!)
shot pause           --scene GamePlay --level 3 --autopilot --script "$(script pause 'at 14 autopilot off' 'at 14.5 tap PauseButton')" --screenshot-at 15.5 & pids+=($!)
shot crash           --scene GamePlay --level 3 --script "$(script crash 'at 7 tap PlayButton' 'at 14 wreck')" --screenshot-when CrashScreen --screenshot-at 0.6 & pids+=($!)
shot lost            --scene GamePlay --level 5 --script "$(script idle 'at 7 tap PlayButton')" --screenshot-when LostScreen --screenshot-at 1.2 & pids+=($!)
shot win             --scene GamePlay --level 1 --autopilot --screenshot-when WinScreen --screenshot-at 1.2 & pids+=($!)
shot car-offer       --scene GamePlay --level 2 --autopilot --data-dir "$work/data-offer" --screenshot-when UnlockCarObjects --screenshot-at 1.2 & pids+=($!)
fail=0
for p in "${pids[@]}"; do wait "$p" || fail=1; done
exit $fail
