#!/usr/bin/env bash
# Soak run: a --no-window run of FRAMES frames (default 100000) with a host message every few frames
# (doors, windows, trunk, lights, target angles, icons, plate, borders, and now and then a bad value),
# and the process's memory printed every EVERY frames (default 10000): managed heap after a full
# collection and resident set size. Both should stay flat after warm-up.
#
#   scripts/soak.sh
#   FRAMES=20000 EVERY=2000 scripts/soak.sh
#
# Prints the memory lines, the number of callbacks the host got, the error count and the exit status.
set -euo pipefail
cd "$(dirname "$0")/.."

FRAMES="${FRAMES:-100000}"
EVERY="${EVERY:-10000}"
STEP="${STEP:-3}"   # frames between host messages

dotnet build -c Release src/App -v q -nologo >/dev/null
app=(dotnet src/App/bin/Release/net10.0/VehicleScene.dll --no-window --host stdio --frames "$FRAMES" --memory-every "$EVERY" --seed 1)

# One message every STEP frames of 1/30 s, for a little longer than the run, so the end of input
# does not end it early.
lines() {
  awk -v n=$((FRAMES / STEP + 100)) -v wait="$(awk -v s="$STEP" 'BEGIN { printf "%.6f", s / 30 }')" 'BEGIN {
    print "{\"wait\":0.1}"
    for (i = 0; i < n; i++) {
      k = i % 16; d = int(i / 16) % 4; on = (int(i / 64) % 2) ? "True" : "False"
      if (k == 0)  m = "name=OnControllerDoorState\\nindex=" d "\\nstate=" on
      if (k == 1)  m = "name=OnControllerCarWindowState\\nindex=" d "\\nstate=" on
      if (k == 2)  m = "name=OnControllerTrunkState\\nstate=" on
      if (k == 3)  m = "name=OnBeamLightState\\nstate=" (i % 3)
      if (k == 4)  m = "name=OnTurnLightState\\nstate=" (i % 4)
      if (k == 5)  m = "name=OnControllerLightState\\ntype=" (i % 2) "\\nstate=" on
      if (k == 6)  m = "name=OnCarTargetAngle\\nx=" (i % 40) "\\ny=" (i * 37 % 360)
      if (k == 7)  m = "name=OnCarWarningState\\nwarning=" (i % 7) "\\nenable=" on
      if (k == 8)  m = "name=OnCarDoorIconState\\nenable=" on "\\nstate=1\\nindex=" d
      if (k == 9)  m = "name=OnCarWindowIconState\\nenable=" on "\\nindex=" d "\\nstate=1"
      if (k == 10) m = "name=OnCarTireIconState\\nenable=" on "\\nindex=" d
      if (k == 11) m = "name=OnCarTrunkIconState\\nenable=" on "\\nisOpen=" on
      if (k == 12) m = "name=OnCarLicense\\nlicense=沪A·" (10000 + i % 90000)
      if (k == 13) m = "name=OnControllerScreenBounds\\nup=0\\nbottom=" (i % 200) "\\nleft=" (i % 300) "\\nright=0"
      if (k == 14) m = "name=OnControllerDayAndNightState\\nstate=" on
      if (k == 15) m = "name=OnCarTargetAngle\\nx=NaN\\ny=1e39"
      print "{\"message\":\"" m "\"}"
      print "{\"wait\":" wait "}"
    }
  }'
}

errors=$(mktemp)
out=$(mktemp)
trap 'rm -f "$errors" "$out"' EXIT
start=$(date +%s)
set +e
lines | "${app[@]}" > "$out" 2> "$errors"
status=${PIPESTATUS[1]}
set -e
grep '^\[frame [0-9]* t=[0-9.]* info host\] memory:' "$errors" || true
echo "callbacks: $(wc -l < "$out")"
echo "error lines: $(grep -c '^\[frame [0-9]* t=[0-9.]* error ' "$errors" || true) (the bad target angles among them: $(grep -c 'OnCarTargetAngle failed' "$errors" || true))"
echo "wall time: $(( $(date +%s) - start )) s, exit status: $status"
