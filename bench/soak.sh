#!/usr/bin/env bash
# A long headless soak: the autoplayer plays LEVELS levels (default 500), buying upgrades with its coins
# as a player would, on a fresh data folder. Samples the resident memory every 10 s and prints the run's
# figures: levels won and lost, warnings and errors in the log, memory at the first and last samples.
# Usage: bash bench/soak.sh [LEVELS]
set -u
ROOT=$(cd "$(dirname "$0")/.." && pwd)
LEVELS=${1:-500}
(cd "$ROOT" && dotnet build src/Fennoch.Desktop -c Release -v q -nologo >/dev/null) || { echo "build failed"; exit 1; }
D=$(mktemp -d /tmp/fennoch-soak-XXXX)
DISPLAY= dotnet "$ROOT/src/Fennoch.Desktop/bin/Release/net10.0/fennoch.dll" --headless --autoplay --levels "$LEVELS" --stats \
  --data-dir "$D/data" >"$D/stats.json" 2>"$D/log.txt" &
pid=$!
while kill -0 $pid 2>/dev/null; do ps -o rss= -p $pid >>"$D/rss.txt"; sleep 10; done
wait $pid; rc=$?
echo "exit code $rc; folder $D"
echo "levels won $(grep -c ' won ' "$D/log.txt"), lost $(grep -c ' lost ' "$D/log.txt")"
echo "warnings $(grep -c '^\[warn\]' "$D/log.txt"), errors $(grep -c '^\[error\]' "$D/log.txt")"
echo "resident memory (KiB): first $(head -1 "$D/rss.txt"), at 10% $(sed -n "$(( $(wc -l <"$D/rss.txt") / 10 + 1 ))p" "$D/rss.txt"), last $(tail -1 "$D/rss.txt"), peak $(sort -n "$D/rss.txt" | tail -1)"
python3 -c 'import json,sys; d=json.load(open(sys.argv[1])); d.pop("levels"); print(d)' "$D/stats.json"
