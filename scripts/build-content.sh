#!/usr/bin/env bash
# Builds the sample content (sample/content) into sample/build/content when its sources changed.
# The builder itself is incremental; the stamp only saves starting it when nothing changed.
set -u
cd "$(dirname "$0")/.."
SRC=sample/content
OUT=sample/build/content
KEY=sample/keys/dev-content-signing-key.pem
BUILDER=src/Tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll
STAMP="$OUT/.sources.sha256"

# Always brought up to date (incremental): a builder left from older sources would not know newer asset types.
dotnet build src/Tools/ContentBuilder/ContentBuilder.csproj -c Release -v q -nologo -clp:ErrorsOnly >/dev/null || {
  dotnet build src/Tools/ContentBuilder/ContentBuilder.csproj -c Release -v q -nologo -clp:ErrorsOnly; exit 1; }
stamp=$( (find "$SRC" -type f -print0 | sort -z | xargs -0 sha256sum; sha256sum "$KEY" "$BUILDER") | sha256sum | cut -d' ' -f1)
if [ -f "$STAMP" ] && [ "$(cat "$STAMP")" = "$stamp" ] && [ -f "$OUT/catalog.hash" ]; then
  exit 0
fi
mkdir -p "$OUT"
dotnet "$BUILDER" build --source "$SRC" --out "$OUT" --key "$KEY" || { echo "build-content: content build failed" >&2; exit 1; }
echo "$stamp" > "$STAMP"
