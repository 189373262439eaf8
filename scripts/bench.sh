#!/usr/bin/env bash
# Frame-time table: runs `--bench-frames` for a list of configurations, RUNS times each, interleaved
# (run 1 of every configuration, then run 2, ...) so a change in machine load hits all of them, and
# prints one table with min and median over the runs.
#
#   scripts/bench.sh                 # the default list below
#   scripts/bench.sh 720-all 1080-all   # only these configurations
#   RUNS=5 FRAMES=600 scripts/bench.sh
#   BENCH_CAPPED=1 scripts/bench.sh 720-all 720-all-orbit   # at the scene's 30 fps cap: CPU time per second
#     of a still view and of an orbit (a drag every frame), with frames drawn only when they change
#     (drawn_share: the share drawn); uncapped, every frame is drawn, so the frame times are drawing's cost
#   CAR=out/big-car.glb scripts/bench.sh 720-all   # with a glTF car (--car) in place of the built-in one
#     (scripts/make-big-car.py makes a heavy one from the --export-car file)
#
# "all" is every feature at its default: sky, clouds, the default anti-aliasing and the overlay with
# every icon shown. Needs xvfb (xvfb-run). Configurations whose feature has not been built yet are
# skipped with a note.
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS="${RUNS:-3}"
FRAMES="${FRAMES:-300}"
EXTRA=()
[[ "${BENCH_CAPPED:-0}" == 1 ]] && EXTRA+=(--bench-capped)
[[ -n "${CAR:-}" ]] && EXTRA+=(--car "$CAR")

# host messages (protocol lines) that switch a feature on
M_BEAM='{"message":"name=OnBeamLightState\nstate=2"}'
M_SSR='{"message":"name=OnPostprocessVolume\nssr=True"}'
M_NIGHT='{"message":"name=OnControllerDayAndNightState\nstate=True"}'
# the scene's post-processing volumes off: with reflections off by default, that leaves out only the glow
M_NOPOST='{"message":"name=OnSceneConfig\nanti=1\npost=False\nfog=False"}'
M_ICONS=""
for w in 0 1 2 3 4 5 6; do M_ICONS+='{"message":"name=OnCarWarningState\nwarning='$w'\nenable=True"}|'; done
for i in 0 1 2 3; do
  M_ICONS+='{"message":"name=OnCarDoorIconState\nenable=True\nstate=1\nindex='$i'"}|'
  M_ICONS+='{"message":"name=OnCarWindowIconState\nenable=True\nindex='$i'\nstate=1"}|'
  M_ICONS+='{"message":"name=OnCarTireIconState\nenable=True\nindex='$i'"}|'
done
M_ICONS+='{"message":"name=OnCarTrunkIconState\nenable=True\nisOpen=True"}'
# a drag that moves every frame (orbits the camera), long enough for the warm-up and the measured frames
M_ORBIT='{"touch":{"phase":"began","x":500,"y":360}}'
for ((i = 0; i < 3000; i++)); do M_ORBIT+='|{"touch":{"phase":"moved","x":'$((500 + (i % 200 < 100 ? i % 100 : 100 - i % 100) * 3))',"y":360}}'; done

# name | options | host messages ('|'-separated) | event a behaviour must subscribe to ("" = always there)
CONFIGS=(
  "720-fxaa|--size 1280x720||"
  "720-none|--size 1280x720 --aa none||"
  "720-smaa|--size 1280x720 --aa smaa||"
  "720-taa|--size 1280x720 --aa taa||"
  "720-msaa|--size 1280x720 --aa msaa||"
  "720-beam|--size 1280x720|$M_BEAM|"
  "720-ssr|--size 1280x720|$M_SSR|OnPostSSRState"
  "720-night|--size 1280x720|$M_NIGHT|OnControllerDayAndNightState"
  "720-all|--size 1280x720|$M_ICONS|OnCarWarningState"
  "720-all-orbit|--size 1280x720|$M_ICONS|$M_ORBIT|OnCarWarningState"
  "720-all-beam|--size 1280x720|$M_ICONS|$M_BEAM|OnCarWarningState"
  "720-all-night-beam|--size 1280x720|$M_ICONS|$M_NIGHT|$M_BEAM|OnCarWarningState"
  "720-all-night-beam-noglow|--size 1280x720|$M_ICONS|$M_NIGHT|$M_BEAM|$M_NOPOST|OnCarWarningState"
  "1920x720-all|--size 1920x720|$M_ICONS|OnCarWarningState"
  "1080-all|--size 1920x1080|$M_ICONS|OnCarWarningState"
)

dotnet build -c Release src/App >/dev/null
APP=src/App/bin/Release/net10.0/VehicleScene.dll
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

declare -a names=() opts=() scripts=()
want=("$@")
for c in "${CONFIGS[@]}"; do
  name="${c%%|*}"; rest="${c#*|}"
  opt="${rest%%|*}"; rest="${rest#*|}"
  needs="${rest##*|}"; msgs="${rest%|*}"
  if ((${#want[@]})) && [[ " ${want[*]} " != *" $name "* ]]; then continue; fi
  if [[ -n "$needs" ]] && ! grep -rqs "OrvoDispatcher\.$needs +=" src/Scene; then
    echo "note: $name skipped: nothing handles $needs yet" >&2
    continue
  fi
  script="$work/$name.jsonl"
  echo '{"wait":0.1}' >"$script"
  if [[ -n "$msgs" ]]; then tr '|' '\n' <<<"$msgs" >>"$script"; fi
  names+=("$name"); opts+=("$opt"); scripts+=("$script")
done

echo "load before: $(uptime)" >&2
for ((r = 1; r <= RUNS; r++)); do
  for i in "${!names[@]}"; do
    # shellcheck disable=SC2086
    line="$(xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$APP" --host none --script "${scripts[$i]}" \
      --bench-frames "$FRAMES" ${opts[$i]} "${EXTRA[@]}" 2>&1 | grep '^bench ' || true)"
    if [[ -z "$line" ]]; then echo "note: ${names[$i]} run $r printed no figures" >&2; continue; fi
    echo "${names[$i]} $line" >>"$work/results"
    echo "run $r ${names[$i]}: $(grep -o ' frame_mean=[^ ]*\| frame_p95=[^ ]*' <<<"$line" | tr -d '\n')" >&2
  done
done
echo "load after: $(uptime)" >&2

# one row per configuration: min/median over the runs of each figure
awk -v runs="$RUNS" '
function med(a, n,   i, j, t) { for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
  return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
function mn(a, n,   i, m) { m = a[1]; for (i = 2; i <= n; i++) if (a[i] < m) m = a[i]; return m }
{
  cfg = $1; if (!(cfg in seen)) { seen[cfg] = 1; order[++nc] = cfg }
  k = ++cnt[cfg]
  for (f = 2; f <= NF; f++) if (split($f, kv, "=") == 2) v[cfg, kv[1], k] = kv[2]
}
END {
  split("frame_mean frame_p50 frame_p95 frame_p99 frame_max scene_ms post_ms ui_ms present_ms update_ms cpu_ms_per_s drawn_share", cols, " ")
  printf "| config | runs |"
  for (c = 1; c in cols; c++) printf " %s |", cols[c]
  printf " draws | tris | bytes_all |\n|---|---|"
  for (c = 1; c in cols; c++) printf "---|"
  printf "---|---|---|\n"
  for (i = 1; i <= nc; i++) {
    cfg = order[i]; n = cnt[cfg]
    printf "| %s | %d |", cfg, n
    for (c = 1; c in cols; c++) {
      delete a; for (k = 1; k <= n; k++) a[k] = v[cfg, cols[c], k] + 0
      if (cols[c] == "cpu_ms_per_s") printf " %.0f/%.0f |", mn(a, n), med(a, n)
      else if (cols[c] == "drawn_share") printf " %.2f/%.2f |", mn(a, n), med(a, n)
      else printf " %.1f/%.1f |", mn(a, n), med(a, n)
    }
    printf " %s | %s | %s |\n", v[cfg, "draws", n], v[cfg, "tris", n], v[cfg, "bytes_all", n]
  }
  print "(min/median over runs; frame figures uncapped with the GL running freely; *_ms pass times from frames with the GL drained at each pass boundary)"
}' "$work/results"
