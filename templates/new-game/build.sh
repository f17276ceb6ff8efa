#!/usr/bin/env bash
# Builds @NAME@: the shell (when it changed), the content sources from their generators, and the
# bundles under StreamingAssets/ (the builder only rebuilds what changed).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
shell="${QUILLMERE:-@SHELL@}"
# QUILLMERE_SKIP_SETUP=1 when the shell is known to be built (its own test suite sets it).
[ -n "${QUILLMERE_SKIP_SETUP:-}" ] || "$shell/scripts/setup.sh" >/dev/null
python3 "$here/content-tools/make_content.py"
dotnet "$shell/tools/Quillmere.BundleBuilder/bin/${CONFIGURATION:-Debug}/net10.0/Quillmere.BundleBuilder.dll" \
  build "$here/content" --out "$here/StreamingAssets" --quiet
