#!/usr/bin/env bash
# Installs Clover Skillet Diner for the current user, following the XDG layout:
#   program  $XDG_DATA_HOME/clover-skillet-diner/   (default ~/.local/share)
#   command  ~/.local/bin/clover-skillet-diner
#   menu     $XDG_DATA_HOME/applications/clover-skillet-diner.desktop
#   icon     $XDG_DATA_HOME/icons/hicolor/scalable/apps/clover-skillet-diner.svg
# Run it again to update; `install.sh --uninstall` removes what it put there (never the player's data).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
name="clover-skillet-diner"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
bindir="$HOME/.local/bin"
app="$data/$name"
entry="$data/applications/$name.desktop"
icon="$data/icons/hicolor/scalable/apps/$name.svg"

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$app" "$entry" "$icon" "$bindir/$name"
    echo "Removed Clover Skillet Diner (your saved progress is kept)."
    exit 0
fi

mkdir -p "$app" "$bindir" "$(dirname "$entry")" "$(dirname "$icon")"
# Replace the program folder whole, so files of an older version do not linger.
staging="$app.new"
rm -rf "$staging"
cp -a "$here/bin" "$staging"
rm -rf "$app"
mv "$staging" "$app"

ln -sf "$app/CloverSkillet.Desktop" "$bindir/$name"
cp "$here/$name.svg" "$icon"
# Exec= takes its program as one quoted argument: a home folder with a space, a quote or a dollar
# sign stays one path. Inside the quotes " ` $ \ are escaped with a backslash, and the entry's own
# string rule doubles every backslash again; % is the field-code sign, written %%.
desktop_quote() {
    local text=$1 out="" char i
    for ((i = 0; i < ${#text}; i++)); do
        char=${text:i:1}
        case $char in
            '"' | '`' | '$') out+='\\'"$char" ;;
            '\') out+='\\\\' ;;
            '%') out+='%%' ;;
            *) out+=$char ;;
        esac
    done
    printf '"%s"' "$out"
}
exec_line="Exec=$(desktop_quote "$app/CloverSkillet.Desktop")"
while IFS= read -r line || [ -n "$line" ]; do
    if [ "$line" = "Exec=@EXEC@" ]; then printf '%s\n' "$exec_line"; else printf '%s\n' "$line"; fi
done < "$here/$name.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true

echo "Installed Clover Skillet Diner: run '$name' or find it in your applications menu."
case ":$PATH:" in *":$bindir:"*) ;; *) echo "Note: $bindir is not on your PATH." ;; esac
