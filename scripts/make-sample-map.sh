#!/usr/bin/env bash
# Rewrites the sample game's map (src/Content/Sources/other/map/valley.data) with the map editor:
# the test SampleMapTests drives the editor headless over the valley scene, marks the birth point
# and the monster camps of its recipe and saves; with SAMPLE_MAP_WRITE=1 it copies the saved file
# into the content sources. Run it after changing the recipe, the scene or the editor.
set -euo pipefail
cd "$(dirname "$0")/.."
SAMPLE_MAP_WRITE=1 dotnet test tests/EndToEnd.Tests -c Release --filter "FullyQualifiedName~SampleMapTests" "$@"
