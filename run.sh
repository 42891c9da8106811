#!/usr/bin/env bash
# Sets up what the machine lacks, builds the app and starts it in its window. Every argument goes
# to the program (./run.sh --help lists them). Without a display it runs on a virtual one (Xvfb).
set -euo pipefail
repo="$(cd "$(dirname "$0")" && pwd)"

"$repo/scripts/setup.sh"

if ! build=$(dotnet build "$repo/src/App/App.csproj" -nologo -v q -clp:ErrorsOnly 2>&1); then
  echo "$build" >&2
  echo "run: the build failed" >&2
  exit 1
fi

app=(dotnet run --no-build --project "$repo/src/App/App.csproj" --)
if [ -n "${DISPLAY:-}" ]; then
  exec "${app[@]}" "$@"
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "run: no display (DISPLAY is unset) and xvfb-run is missing; run scripts/setup.sh as root" >&2
  exit 1
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" "$@"
