#!/usr/bin/env bash
# Plate soak: a windowed run (under a virtual X server when there is no display) that shows a new
# plate every frame, each of CHARS characters never shown before (CJK and on, past the basic plane;
# many are in no font), and prints the process's memory every EVERY frames: managed heap after a
# full collection and resident set size. Both should level off once the glyph caches are full.
#
#   scripts/plate-soak.sh
#   FRAMES=10800 EVERY=1800 CHARS=8 scripts/plate-soak.sh
#
# Prints the memory lines, the number of "no font has" warnings and the exit status.
set -euo pipefail
cd "$(dirname "$0")/.."

FRAMES="${FRAMES:-5400}"
EVERY="${EVERY:-900}"
CHARS="${CHARS:-8}"
APP="${APP:-src/App/bin/Release/net10.0/VehicleScene.dll}"

[ -n "${APP_BUILT:-}" ] || dotnet build -c Release src/App -v q -nologo >/dev/null
run=(dotnet "$APP" --host none --frames "$FRAMES" --memory-every "$EVERY" --seed 1 --fixed-dt 0.033333 --aa none)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"); fi

dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
# one plate a frame; JSON escapes keep the script plain ASCII (a pair of them past U+FFFF)
awk -v n="$FRAMES" -v chars="$CHARS" 'BEGIN {
  print "{\"wait\":0.2}"
  k = 0
  for (i = 0; i < n; i++) {
    s = ""
    for (j = 0; j < chars; j++) {
      cp = 13312 + k++                   # from U+3400
      if (cp >= 55296) cp += 2048        # past the surrogates
      if (cp > 65535) {
        v = cp - 65536
        s = s sprintf("\\u%04X\\u%04X", 55296 + int(v / 1024), 56320 + v % 1024)
      } else s = s sprintf("\\u%04X", cp)
    }
    print "{\"message\":\"name=OnCarLicense\\nlicense=" s "\"}"
    print "{\"wait\":0.033333}"
  }
}' > "$dir/plates.jsonl"

set +e
"${run[@]}" --script "$dir/plates.jsonl" 2> "$dir/err" > /dev/null
status=$?
set -e
grep '^memory:' "$dir/err" || true
echo "\"no font has\" warnings: $(grep -c 'no font has' "$dir/err" || true)"
echo "exit status: $status"
