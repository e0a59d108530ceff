#!/usr/bin/env bash
# Another program holds the save's write lock for a whole run: no frame may wait for it (none over
# 100 ms), the player is told, the run ends with exit 1 as its last progress is not saved, and once the
# lock goes the next run saves again.
# Usage: bash tests/faults/held-lock.sh
source "$(dirname "$0")/lib.sh"
build
D=$(mktemp -d /tmp/fennoch-lock-XXXX)
trap 'kill $holder 2>/dev/null; rm -rf "$D"' EXIT
fennoch --headless --autoplay --levels 1 --data-dir "$D" >/dev/null 2>&1
L=$(level_of "$D")
python3 - "$D/prefs.db" <<'PY' &
import sqlite3, sys, time
c = sqlite3.connect(sys.argv[1], isolation_level=None)
c.execute("BEGIN IMMEDIATE")
time.sleep(120)
PY
holder=$!
sleep 1
out=$(fennoch --headless --autoplay --levels 2 --frames 6000 --stats --data-dir "$D" 2>"$D/err"); rc=$?
# The first frames (start-up, the first level's loading) are long in any run, lock or not.
max=$(python3 -c 'import json,sys; print(json.loads(sys.argv[1])["steadyFrameMaxMs"])' "$out")
check "no frame over 100 ms behind the held lock (longest after start-up $max ms)" python3 -c "import sys; sys.exit(0 if $max < 100 else 1)"
check "the player was told another program holds the save" grep -q "could not save" "$D/err"
check "exit code 1 as the last progress was not saved (was $rc)" [ $rc = 1 ]
check "the save is as it was (level $(level_of "$D"))" [ "$(level_of "$D")" = "$L" ]
kill $holder; wait $holder 2>/dev/null
fennoch --headless --autoplay --levels 1 --data-dir "$D" >/dev/null 2>&1; rc=$?
check "with the lock gone the next win is saved (exit $rc, level $(level_of "$D"))" [ $rc = 0 -a "$(level_of "$D")" -gt "$L" ]
summary
