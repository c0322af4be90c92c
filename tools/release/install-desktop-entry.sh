#!/bin/sh
# Adds Granwalk, with its icon, to the desktop's application menu for the current user.
# Run it from the unpacked game folder; undo by deleting the files it names.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}

# A desktop entry is UTF-8 text, one key a line: a folder whose name is neither cannot be written.
newline='
'
case $here in
  *"$newline"*) echo "the game's folder name holds a line break; move the game to another folder" >&2; exit 1 ;;
esac
if ! printf '%s' "$here" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; then
  echo "the game's folder name is not UTF-8 text; move the game to another folder" >&2
  exit 1
fi

# Exec's program path, as freedesktop.org's desktop entry format has it: in double quotes, with \ " ` $
# escaped by a backslash inside them, % doubled (a lone one starts a field code), and then every
# backslash doubled again because the whole value is a string with its own escapes.
exec_value=$(printf '%s\n' "$here/Granwalk" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')

for size in 16 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/content/Icon/Granwalk-$size.png" "$data/icons/hicolor/${size}x${size}/apps/granwalk.png"
done
mkdir -p "$data/applications"
entry="$data/applications/granwalk.desktop"
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\n' "$exec_value" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/Granwalk.desktop" > "$entry"
echo "added $entry"
