#!/usr/bin/env bash
# Real faults under a healthy save: a read-only disk, a full disk, a nearly full disk and a save the
# player cannot read. Uses small tmpfs folders, so it needs root with mount rights; skips otherwise.
# Usage: bash tests/faults/disk-faults.sh
source "$(dirname "$0")/lib.sh"
can_mount || { echo "skipped: needs root with mount rights"; echo "0 passed, 0 failed"; exit 0; }
build
M=$(mktemp -d /tmp/fennoch-faults-XXXX)
mount -t tmpfs -o size=1m tmpfs "$M"
trap 'umount "$M" 2>/dev/null; rmdir "$M"' EXIT
D=$M/data
run() { fennoch --headless --autoplay --data-dir "$D" "$@" 2>&1; }
free_kib() { df -k --output=avail "$M" | tail -1 | tr -d ' '; }
leave_free() { rm -f "$M/fill"; local n=$(( $(free_kib) - $1 )); [ $n -gt 0 ] && dd if=/dev/zero of="$M/fill" bs=1k count=$n status=none 2>/dev/null; true; }
no_aside() { [ -z "$(ls "$D" | grep corrupt)" ]; }

echo "a save to protect"
run --levels 3 >/dev/null; L=$(level_of "$D")
check "three won levels saved (level $L)" [ "$L" = 4 ]

echo "read-only disk"
mount -o remount,ro "$M"
out=$(run --levels 1); rc=$?
check "exit code 1 (was $rc)" [ $rc = 1 ]
check "says progress was not saved" grep -q "could not be saved" <<<"$out"
check "warned while playing" grep -q "playing on without saving" <<<"$out"
mount -o remount,rw "$M"
check "the save is as it was" [ "$(level_of "$D")" = "$L" ]
check "nothing moved aside" no_aside
out=$(run --levels 1); rc=$?
check "once writable again the next win is saved (exit $rc, level $(level_of "$D"))" [ $rc = 0 -a "$(level_of "$D")" = $((L+1)) ]
L=$(level_of "$D")

echo "disk with under 32 KiB free"
leave_free 8
out=$(run --levels 1); rc=$?
check "exit code 1 (was $rc)" [ $rc = 1 ]
check "says progress was not saved" grep -q "could not be saved" <<<"$out"
leave_free 600
check "the save is as it was" [ "$(level_of "$D")" = "$L" ]
check "nothing moved aside and no empty save" bash -c "[ -s '$D/prefs.db' ] && ! ls '$D' | grep -q corrupt"
out=$(run --levels 1); rc=$?
check "after space is freed play goes on from the save (exit $rc, level $(level_of "$D"))" [ $rc = 0 -a "$(level_of "$D")" = $((L+1)) ]
L=$(level_of "$D")

echo "disk with 100 KiB free"
leave_free 100
out=$(run --levels 5 --frames 20000); rc=$?
check "exit code 0 (was $rc)" [ $rc = 0 ]
check "every win saved (level $(level_of "$D"))" [ "$(level_of "$D")" = $((L+5)) ]
check "no save failed" eval "! grep -q 'could not save' <<<\"\$out\""
rm -f "$M/fill"

echo "a save the player cannot read (run as nobody)"
chmod 777 "$D"; chmod 600 "$D/prefs.db"
before=$(md5sum < "$D/prefs.db")
out=$(cd /tmp && setpriv --reuid=65534 --regid=65534 --clear-groups env HOME=/tmp DOTNET_CLI_HOME=/tmp DISPLAY= dotnet "$BIN" --headless --frames 5 --data-dir "$D" 2>&1); rc=$?
check "exit code 1 (was $rc)" [ $rc = 1 ]
check "one line saying it cannot be read: $(tail -1 <<<"$out")" eval "grep -q 'cannot read the save' <<<\"\$out\" && [ \$(grep -c . <<<\"\$out\") = 1 ]"
check "the save is untouched" [ "$(md5sum < "$D/prefs.db")" = "$before" ]
check "nothing moved aside" no_aside
summary
