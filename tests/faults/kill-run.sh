#!/usr/bin/env bash
# 200 SIGKILLs at random moments of an autoplayed run on one data folder. After each kill the save must
# open cleanly (SQLite's integrity check passes), every record must be JSON, and the level reached must
# never go back: a kill may lose at most the frame it lands in.
# Usage: bash tests/faults/kill-run.sh [KILLS]
source "$(dirname "$0")/lib.sh"
KILLS=${1:-200}
build
D=$(mktemp -d /tmp/fennoch-kills-XXXX)
trap 'rm -rf "$D"' EXIT
corrupt=0; unparseable=0; back=0; last=1
for i in $(seq 1 "$KILLS"); do
  DISPLAY= dotnet "$BIN" --headless --autoplay --data-dir "$D" >/dev/null 2>&1 &
  pid=$!
  # 0.3 to 3 s: through start-up, play, the end of a level and the menu.
  sleep "$(awk -v r=$RANDOM 'BEGIN { printf "%.2f", 0.3 + r / 32767 * 2.7 }')"
  kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  for key in VelmFennochLevelPrefsData VelmFennochCollectedPrefsData VelmFennochGamePrefsData VelmFennochSettingsPrefsData; do
    v=$(entry "$D" "$key"); rc=$?
    if [ $rc = 2 ]; then corrupt=$((corrupt+1)); echo "  kill $i: the save does not open: $v"; break; fi
    [ $rc = 1 ] && continue
    python3 -c 'import json,sys; json.loads(sys.argv[1])' "$v" 2>/dev/null || { unparseable=$((unparseable+1)); echo "  kill $i: $key is not JSON: $v"; }
  done
  now=$(level_of "$D" 2>/dev/null || echo 0)
  if [ "$now" -lt "$last" ]; then back=$((back+1)); echo "  kill $i: level went back from $last to $now"; fi
  last=$now
  ls "$D" | grep -q corrupt && { corrupt=$((corrupt+1)); echo "  kill $i: a save was set aside"; }
done
echo "$KILLS kills, reached level $last"
check "0 saves that do not open or were set aside ($corrupt)" [ "$corrupt" = 0 ]
check "0 unparseable records ($unparseable)" [ "$unparseable" = 0 ]
check "the level reached never went back ($back times)" [ "$back" = 0 ]
summary
