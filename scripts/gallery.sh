#!/usr/bin/env bash
# Renders the gallery (docs/gallery/*.png) in a real window under a virtual X server.
# Needs the Debian packages xvfb (xvfb-run) and, for the plate's Chinese characters, fonts-noto-cjk.
set -euo pipefail
cd "$(dirname "$0")/.."
size="${1:-1280x720}"
dotnet build -c Release src/App >/dev/null
mkdir -p docs/gallery
xvfb-run -a -s "-screen 0 ${size}x24" \
  dotnet src/App/bin/Release/net10.0/VehicleScene.dll \
  --size "$size" --host none --script scripts/gallery.jsonl --exit-after-script
ls -1 docs/gallery
