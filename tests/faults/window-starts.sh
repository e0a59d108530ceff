#!/usr/bin/env bash
# Many windowed starts under load, four at a time, each on its own xvfb-run display: every start must end
# in exit 0, or exit 1 with one line naming the reason, never a crash (exit 139). Under load a display can
# pass the program's check and be gone when the window library opens it.
# Usage: bash tests/faults/window-starts.sh [STARTS]
source "$(dirname "$0")/lib.sh"
STARTS=${1:-80}
command -v xvfb-run >/dev/null || { echo "skipped: needs xvfb-run"; echo "0 passed, 0 failed"; exit 0; }
build
T=$(mktemp -d /tmp/fennoch-starts-XXXX)
trap 'rm -rf "$T"' EXIT
for i in $(seq 1 "$STARTS"); do
  ( mkdir -p "$T/$i"
    timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$BIN" --mute --frames 20 --data-dir "$T/$i" >"$T/$i/out" 2>"$T/$i/err"
    echo $? >"$T/$i/rc" ) &
  (( i % 4 == 0 )) && wait
done
wait
crashes=0; refused=0; unclear=0; harness=0
for i in $(seq 1 "$STARTS"); do
  rc=$(cat "$T/$i/rc")
  if [ "$rc" = 0 ]; then continue; fi
  # xvfb-run itself fails now and then under load (its own exit codes, its own message): not the game's.
  if [ "$rc" -lt 128 ] && grep -q "^xvfb-run: error" "$T/$i/err"; then harness=$((harness+1)); echo "  start $i: xvfb-run failed: $(grep -m1 '^xvfb-run: error' "$T/$i/err")"; continue; fi
  case $rc in
    1) refused=$((refused+1)); grep -q "^fennoch: " "$T/$i/err" || { unclear=$((unclear+1)); echo "  start $i: exit 1 without a reason"; } ;;
    *) crashes=$((crashes+1)); echo "  start $i: exit $rc: $(tail -1 "$T/$i/err")" ;;
  esac
done
echo "$STARTS starts: $((STARTS-crashes-refused-harness)) ran, $refused refused with a reason, $harness lost to xvfb-run, $crashes crashed"
check "no start crashed ($crashes)" [ "$crashes" = 0 ]
check "every refused start said why ($unclear did not)" [ "$unclear" = 0 ]
summary
