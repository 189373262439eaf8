#!/usr/bin/env bash
# Start-up times (`--startup-report`), RUNS times each, min/median per step:
#   warm   a window, Mesa's shader cache filled by an earlier run
#   cold   a window, a new empty shader cache for every run (a private MESA_SHADER_CACHE_DIR)
#   nocache a window, Mesa's shader cache switched off (MESA_SHADER_CACHE_DISABLE=true)
#   headless --no-window
#   warm-serial, cold-serial, nocache-serial   the same with --no-shader-warmup (the first frame compiles for itself)
# The machine's own shader cache is never touched. Needs xvfb (xvfb-run).
#   scripts/startup.sh             RUNS=7 scripts/startup.sh warm cold
#   CAR=out/car.glb scripts/startup.sh   the same with --car (a glTF car in place of the built-in one)
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS="${RUNS:-5}"
kinds=("$@")
((${#kinds[@]})) || kinds=(warm cold nocache headless)

dotnet build -c Release src/App >/dev/null
APP=src/App/bin/Release/net10.0/VehicleScene
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/warm"

run() {   # kind -> one "startup ..." line
  local kind="$1" extra=()
  [[ -n "${CAR:-}" ]] && extra+=(--car "$CAR")
  [[ "$kind" == *-serial ]] && { extra=(--no-shader-warmup); kind="${kind%-serial}"; }
  case "$kind" in
    warm) MESA_SHADER_CACHE_DIR="$work/warm" xvfb-run -a -s "-screen 0 1920x1080x24" "$APP" --host none --frames 3 --startup-report "${extra[@]}" ;;
    cold) rm -rf "$work/cold"; mkdir -p "$work/cold"
          MESA_SHADER_CACHE_DIR="$work/cold" xvfb-run -a -s "-screen 0 1920x1080x24" "$APP" --host none --frames 3 --startup-report "${extra[@]}" ;;
    nocache) MESA_SHADER_CACHE_DISABLE=true xvfb-run -a -s "-screen 0 1920x1080x24" "$APP" --host none --frames 3 --startup-report "${extra[@]}" ;;
    headless) "$APP" --no-window --host none --frames 3 --startup-report "${extra[@]}" ;;
  esac 2>&1 | grep '^startup ' || true
}

for k in "${kinds[@]}"; do [[ "$k" == warm* ]] && run warm >/dev/null && break; done   # fill the warm cache
echo "load before: $(uptime)" >&2
for ((r = 1; r <= RUNS; r++)); do
  for k in "${kinds[@]}"; do
    line="$(run "$k")"
    echo "$k $line" >>"$work/results"
    echo "run $r $k: $line" >&2
  done
done
echo "load after: $(uptime)" >&2

awk '
function med(a, n,   i, j, t) { for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
  return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
{ k = $1; if (!(k in seen)) { seen[k] = 1; order[++nk] = k }; r = ++cnt[k]
  for (f = 3; f <= NF; f++) if (split($f, kv, "=") == 2) { v[k, kv[1], r] = kv[2]; has[k, kv[1]] = 1 } }
END {
  split("main scene window first_frame first_present orvoinited", cols, " ")
  printf "| run | n |"; for (c = 1; c in cols; c++) printf " %s |", cols[c]; printf "\n|---|---|"
  for (c = 1; c in cols; c++) printf "---|"; printf "\n"
  for (i = 1; i <= nk; i++) { k = order[i]; n = cnt[k]; printf "| %s | %d |", k, n
    for (c = 1; c in cols; c++) {
      if (!has[k, cols[c]]) { printf " - |"; continue }
      delete a; m = 0; for (r = 1; r <= n; r++) if ((k, cols[c], r) in v) a[++m] = v[k, cols[c], r] + 0
      mn = a[1]; for (r = 2; r <= m; r++) if (a[r] < mn) mn = a[r]
      printf " %d/%d |", mn, med(a, m) }
    printf "\n" }
  print "(ms from process start, min/median)"
}' "$work/results"
