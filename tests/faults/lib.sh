# Shared by the fault scripts: the built program, a reader of saved entries, pass/fail counting.
set -u
ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
BIN=${FENNOCH_DLL:-$ROOT/src/Fennoch.Desktop/bin/Release/net10.0/fennoch.dll}
PROBE=$ROOT/tests/StoreProbe/bin/Release/net10.0/StoreProbe.dll
PASS=0; FAIL=0
# FENNOCH_DLL names a program already built (then nothing is built).
build() {
  [ -n "${FENNOCH_DLL:-}" ] && [ -f "$PROBE" ] && return 0
  (cd "$ROOT" && dotnet build src/Fennoch.Desktop -c Release -v q -nologo >/dev/null && dotnet build tests/StoreProbe -c Release -v q -nologo >/dev/null) \
    || { echo "build failed"; exit 1; }
}
fennoch() { DISPLAY= dotnet "$BIN" "$@"; }
entry() { dotnet "$PROBE" "$1" "$2"; }
# The level the next start plays: the stored number, one more when it was won.
level_of() {
  local j; j=$(entry "$1" VelmFennochLevelPrefsData) || return 1
  local id=$(sed -n 's/.*"CurrentID":\([-0-9]*\).*/\1/p' <<<"$j") st=$(sed -n 's/.*"Status":\([0-9]*\).*/\1/p' <<<"$j")
  [ "$st" = 1 ] && echo $((id+1)) || echo "$id"
}
ok() { PASS=$((PASS+1)); echo "  ok   $*"; }
bad() { FAIL=$((FAIL+1)); echo "  FAIL $*"; }
check() { local what=$1; shift; if "$@"; then ok "$what"; else bad "$what"; fi; }
summary() { echo "$PASS passed, $FAIL failed"; [ "$FAIL" -eq 0 ]; }
can_mount() { [ "$(id -u)" = 0 ] && local d=$(mktemp -d) && mount -t tmpfs -o size=64k tmpfs "$d" 2>/dev/null && umount "$d" && rmdir "$d"; }
