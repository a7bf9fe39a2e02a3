#!/usr/bin/env bash
# Builds the Linux release: a self-contained program (no .NET needed to run it) with its content,
# a desktop entry, the icon and an installer, as one folder and one .tar.gz.
# Usage: bash release/build.sh [OUT_DIR]   (default: release/out)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/release/out}"
name="clover-skillet-diner"
folder="$out/$name"

rm -rf "$folder" "$out/$name-linux-x64.tar.gz"
mkdir -p "$folder/bin"

# Compiled ahead of time (ReadyToRun): the start-up then runs machine code at once instead of
# compiling it first, a good part of what the first frame waits for.
dotnet publish "$root/src/CloverSkillet.Desktop" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$folder/bin" --nologo

# The program finds its content beside itself; keep the icon and entry at the top for the installer.
cp "$root/content/art/ui/logo.svg" "$folder/$name.svg"
cp "$root/release/$name.desktop" "$folder/"
cp "$root/release/install.sh" "$folder/"
chmod +x "$folder/install.sh" "$folder/bin/CloverSkillet.Desktop"

tar -C "$out" -czf "$out/$name-linux-x64.tar.gz" "$name"
echo "release: $folder"
echo "release: $out/$name-linux-x64.tar.gz"
