#!/usr/bin/env bash
# Renders the post-processing shots in a real window under a virtual X server: the roof line
# against the sky in each anti-aliasing mode (stacked, cropped close), reflections off and on,
# fog on and the frame-rate readout. Full frames go to out/post/, the gallery's picks to docs/gallery/.
set -euo pipefail
cd "$(dirname "$0")/.."
size=1280x720
dotnet build -c Release src/App >/dev/null
mkdir -p out/post docs/gallery
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
run() { xvfb-run -a -s "-screen 0 ${size}x24" dotnet src/App/bin/Release/net10.0/VehicleScene.dll --size "$size" --host none --exit-after-script "$@"; }

modes="none fxaa fxaa-fast smaa-low smaa-medium smaa-high taa"
for m in $modes; do
  printf '%s\n' '{"wait": 0.5}' '{"message": "name=OnCarTargetAngle\nx=5\ny=300"}' '{"wait": 2.5}' \
    "{\"screenshot\": \"out/post/roof-$m.png\"}" > "$work/roof.jsonl"
  run --aa "$m" --script "$work/roof.jsonl"
done
shots=""
for m in $modes; do shots="$shots out/post/roof-$m.png"; done
# the roof's rear edge and the glass below it, four times larger
python3 scripts/crop-png.py docs/gallery/post-aa-roof.png 4 610 196 160 44 $shots

printf '%s\n' '{"wait": 0.5}' '{"message": "name=OnCarTargetAngle\nx=12\ny=40"}' '{"wait": 2.5}' \
  '{"screenshot": "out/post/ssr-off.png"}' \
  '{"message": "name=OnPostprocessVolume\nssr=True"}' '{"wait": 0.3}' '{"screenshot": "out/post/ssr-on.png"}' \
  '{"message": "name=OnPostprocessVolume\nssr=False"}' '{"message": "name=OnSceneConfig\nanti=1\npost=True\nfog=True"}' \
  '{"wait": 0.3}' '{"screenshot": "out/post/fog-on.png"}' > "$work/look.jsonl"
run --script "$work/look.jsonl"
printf '%s\n' '{"wait": 2}' '{"screenshot": "out/post/show-fps.png"}' > "$work/fps.jsonl"
run --show-fps --script "$work/fps.jsonl"
cp out/post/ssr-off.png docs/gallery/post-ssr-off.png
cp out/post/ssr-on.png docs/gallery/post-ssr-on.png
cp out/post/fog-on.png docs/gallery/post-fog-on.png
cp out/post/show-fps.png docs/gallery/post-show-fps.png
ls -l docs/gallery/post-*
