#!/usr/bin/env bash
# A picture of the studio console for the README: a throw-away service on loopback with the shipped
# title data, an owner made for the run, and the gameplay tuning form in headless Chromium.
# Usage: bash docs/console-picture.sh OUT.png   (pictures.sh calls it)
# Needs Node.js with npm (playwright-core is installed once into the cache) and Chromium on PATH.
set -euo pipefail
out="$1"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/clover-console-picture-XXXXXX")"
service_pid=""
cleanup() {
    if [ -n "$service_pid" ]; then kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT

cache="${XDG_CACHE_HOME:-$HOME/.cache}/clover-skillet-pictures"
if [ ! -d "$cache/node_modules/playwright-core" ]; then
    echo "installing playwright-core into $cache"
    mkdir -p "$cache"
    npm install --prefix "$cache" --no-audit --no-fund --silent playwright-core@1.64.1 >/dev/null
fi

dotnet build -c Release "$root/src/Quillmere.Server.Service" -o "$work/service" >/dev/null
# Secrets for this run only, never printed.
key="$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')"
password="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
port="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')"
settings=(--Storage:SqlitePath="$work/console.db" --Admin:Key="$key")

QUILLMERE_OWNER_PASSWORD="$password" dotnet "$work/service/Quillmere.Server.Service.dll" "${settings[@]}" --create-owner Ada >/dev/null
dotnet "$work/service/Quillmere.Server.Service.dll" "${settings[@]}" --urls "http://127.0.0.1:$port" >"$work/service.log" 2>&1 &
service_pid=$!
for _ in $(seq 1 300); do
    curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && break
    kill -0 "$service_pid" 2>/dev/null || { cat "$work/service.log" >&2; exit 1; }
    sleep 0.1
done

# The shipped title data, loaded as a studio's tools load it.
python3 - "$root/content/title-data.json" "$port" "$key" <<'PY'
import json, sys, urllib.request
records = json.load(open(sys.argv[1], encoding="utf-8"))
for name, value in records.items():
    body = json.dumps({"Key": name, "Value": value if isinstance(value, str) else json.dumps(value)}).encode()
    request = urllib.request.Request(f"http://127.0.0.1:{sys.argv[2]}/admin/SetTitleData", body,
                                     {"Content-Type": "application/json", "X-Admin-Key": sys.argv[3]})
    urllib.request.urlopen(request).read()
PY

cat >"$work/shot.js" <<'JS'
const { chromium } = require(process.env.PLAYWRIGHT_CORE);
(async () => {
  const browser = await chromium.launch({ executablePath: process.env.CHROMIUM, args: ["--disable-gpu"] });
  const page = await browser.newPage({ viewport: { width: 1100, height: 1300 } });
  const base = process.env.BASE;
  await page.goto(base + "/console/sign-in");
  await page.fill("#operator", "Ada");
  await page.fill("#password", process.env.OWNER_PASSWORD);
  await Promise.all([page.waitForURL(u => !u.pathname.endsWith("/sign-in")), page.click("button[type=submit]")]);
  await page.goto(base + "/console/title-data/" + encodeURIComponent("GameManager+TitleData"));
  await page.screenshot({ path: process.env.OUT });
  await browser.close();
})().catch(e => { console.error(e.message); process.exit(1); });
JS
PLAYWRIGHT_CORE="$cache/node_modules/playwright-core" CHROMIUM="$(command -v chromium)" BASE="http://127.0.0.1:$port" \
    OWNER_PASSWORD="$password" OUT="$out" node "$work/shot.js"
