#!/usr/bin/env bash
# Renders the gallery (docs/gallery/*.png) in a real window under a virtual X server: the shots of
# scripts/gallery.jsonl at 1280x720 (or the size given), then those of scripts/gallery-wide.jsonl
# at 1920x720 with host UI over a screen border, and the day, dusk and night shots of
# scripts/gallery-sky.jsonl. Every run has the same seed, so the weather comes out the same.
# Needs the Debian package xvfb (xvfb-run); the plate font ships in fonts/.
set -euo pipefail
cd "$(dirname "$0")/.."
size="${1:-1280x720}"
dotnet build -c Release src/App >/dev/null
mkdir -p docs/gallery
run() {
  xvfb-run -a -s "-screen 0 ${1}x24" \
    dotnet src/App/bin/Release/net10.0/VehicleScene.dll \
    --size "$1" --host none --seed 3 --script "$2" --exit-after-script
}
run "$size" scripts/gallery.jsonl
run 1920x720 scripts/gallery-wide.jsonl
run 1280x720 scripts/gallery-sky.jsonl
ls -1 docs/gallery
