#!/usr/bin/env bash
# Frame cost of each post-processing mode in a real window under a virtual X server.
# usage: scripts/bench-post.sh [runs] [frames] [size]
# Prints one line per run and mode, then per mode the minimum and median over the runs of the
# frame mean, p95 and p99 (ms) and of the post-processing passes' own cost (post_ms, GL drained).
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"; frames="${2:-300}"; size="${3:-1280x720}"
dotnet build -c Release src/App >/dev/null
ssr=$(mktemp)
trap 'rm -f "$ssr"' EXIT
printf '%s\n' '{"wait": 0.1}' '{"message": "name=OnPostprocessVolume\nssr=True"}' > "$ssr"
modes="none fxaa fxaa-fast smaa-low smaa-medium smaa-high taa ssr"
results=$(mktemp)
for r in $(seq "$runs"); do
  for m in $modes; do
    args=(--aa "$m")
    [ "$m" = ssr ] && args=(--aa none --script "$ssr")
    line=$(xvfb-run -a -s "-screen 0 ${size}x24" dotnet src/App/bin/Release/net10.0/VehicleScene.dll \
      --size "$size" --host none --bench-frames "$frames" "${args[@]}" 2>&1 | grep '^bench ' || true)
    echo "$m $line" | tee -a "$results" >&2
  done
done
printf '%-12s %22s %22s %22s %18s\n' mode "mean min/med" "p95 min/med" "p99 min/med" "post min/med"
for m in $modes; do
  grep "^$m bench" "$results" | awk -v m="$m" '
    function field(name,   i, kv) { for (i = 1; i <= NF; i++) { split($i, kv, "="); if (kv[1] == name) return kv[2] } return "nan" }
    { mean[NR] = field("frame_mean"); p95[NR] = field("frame_p95"); p99[NR] = field("frame_p99"); post[NR] = field("post_ms"); n = NR }
    function mm(a,   i, j, t, s) { for (i = 1; i <= n; i++) s[i] = a[i] + 0; for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (s[j] < s[i]) { t = s[i]; s[i] = s[j]; s[j] = t }
      return sprintf("%7.2f / %7.2f", s[1], s[int((n + 1) / 2)]) }
    END { if (n) printf "%-12s %22s %22s %22s %18s\n", m, mm(mean), mm(p95), mm(p99), mm(post) }'
done
rm -f "$results"
