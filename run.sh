#!/usr/bin/env bash
# Sets up what the machine lacks, builds the app and its local services, starts the services
# (DevCloud, on 127.0.0.1:$DEVCLOUD_PORT or 5080, unless they already run) and the app in its window on them. Every
# argument goes to the program (./run.sh --help lists them). Without a display it runs on a
# virtual one (Xvfb).
set -euo pipefail
repo="$(cd "$(dirname "$0")" && pwd)"
devcloud_port="${DEVCLOUD_PORT:-5080}"

# The options are listed at once: nothing is installed, built or started for them.
for arg in "$@"; do
  if [ "$arg" = --help ] || [ "$arg" = -h ]; then
    echo "Usage: ./run.sh [options]   (DEVCLOUD_PORT=N ./run.sh: the local services on port N, default 5080)"
    echo
    cat "$repo/src/Shell/Usage.txt"
    exit 0
  fi
done

"$repo/scripts/setup.sh"

for project in "$repo/tools/DevCloud/DevCloud.csproj" "$repo/src/Shell/Shell.csproj"; do
  if ! build=$(dotnet build "$project" -nologo -v q -clp:ErrorsOnly 2>&1); then
    echo "$build" >&2
    echo "run: the build failed" >&2
    exit 1
  fi
done

shipped="$(dirname "$(dotnet msbuild "$repo/src/Shell/Shell.csproj" -nologo -getProperty:TargetPath)")/assets"

devcloud_up() { (exec 3<>"/dev/tcp/127.0.0.1/$devcloud_port") 2>/dev/null; }

devcloud_pid=""
stop_devcloud() {
  if [ -n "$devcloud_pid" ]; then
    kill "$devcloud_pid" 2>/dev/null || true
    for _ in $(seq 1 30); do
      kill -0 "$devcloud_pid" 2>/dev/null || break
      sleep 0.1
    done
    kill -KILL "$devcloud_pid" 2>/dev/null || true
    wait "$devcloud_pid" 2>/dev/null || true
  fi
}
trap stop_devcloud EXIT
trap "exit 130" INT TERM

if ! devcloud_up; then
  mkdir -p "$repo/.run"
  devcloud_dll=$(dotnet msbuild "$repo/tools/DevCloud/DevCloud.csproj" -nologo -getProperty:TargetPath)
  # It publishes the app's own web package, so an install of an older one updates to it.
  dotnet "$devcloud_dll" --port "$devcloud_port" --data "$repo/.run/devcloud" \
    --web-package "$shipped" >"$repo/.run/devcloud.log" 2>&1 &
  devcloud_pid=$!
  for _ in $(seq 1 100); do
    devcloud_up && break
    if ! kill -0 "$devcloud_pid" 2>/dev/null; then
      echo "run: DevCloud did not start (see .run/devcloud.log)" >&2
      exit 1
    fi
    sleep 0.2
  done
  devcloud_up || { echo "run: DevCloud did not answer on port $devcloud_port" >&2; exit 1; }
fi

# The app's hosts point at these services unless the settings name others; the public key is the
# one DevCloud wrote into its data folder (an already running DevCloud of another folder has its own,
# and uploads are then refused with a log line saying why).
services=(--devcloud "http://127.0.0.1:$devcloud_port/")
devcloud_key="$repo/.run/devcloud/credential-service.pub.txt"
[ -f "$devcloud_key" ] && services+=(--devcloud-key "$devcloud_key")
# The app's installed configs keep the address they were installed with (the same build number
# keeps them), so unless the caller brings settings the app keeps its data for another port apart.
if [ "$devcloud_port" != 5080 ]; then
  case " $* " in
    *" --settings "*) ;;
    *)
      mkdir -p "$repo/.run"
      printf '{ "dataFolder": "port-%s" }\n' "$devcloud_port" >"$repo/.run/port-$devcloud_port.json"
      services+=(--settings "$repo/.run/port-$devcloud_port.json")
      ;;
  esac
fi
app=(dotnet run --no-build --project "$repo/src/Shell/Shell.csproj" -- "${services[@]}")
status=0
if [ -n "${DISPLAY:-}" ]; then
  "${app[@]}" "$@" || status=$?
elif command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" "${app[@]}" "$@" || status=$?
else
  echo "run: no display (DISPLAY is unset) and xvfb-run is missing; run scripts/setup.sh as root" >&2
  status=1
fi
exit "$status"
