#!/usr/bin/env bash
# Renders docs/gallery/panel-closed.png and panel-open.png: the same scene without and with the
# host panel, at 1280x720, in a real window under a virtual X server (Debian package xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/App >/dev/null
mkdir -p docs/gallery out
for mode in closed open; do
  sed "s/PANEL/panel-$mode/" scripts/gallery-panel.jsonl > "out/gallery-panel-$mode.jsonl"
  panel=()
  [ "$mode" = open ] && panel=(--panel)
  xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet src/App/bin/Release/net10.0/VehicleScene.dll --size 1280x720 --host none "${panel[@]}" \
    --script "out/gallery-panel-$mode.jsonl"
done
ls -l docs/gallery/panel-*.png
