#!/usr/bin/env bash
# Installs Dashway for the user who runs it, into ~/.local and without root: the game in ~/.local/share/dashway, the
# `dashway` command in ~/.local/bin, the menu entry in ~/.local/share/applications and the icons in
# ~/.local/share/icons/hicolor. Every file and folder it makes is listed in ~/.local/share/dashway/installed-files,
# which uninstall.sh follows to take away exactly those and nothing else. Preferences, the log and the caches are
# the game's own (in ~/.config, ~/.local/state, ~/.cache) and are never touched.
set -euo pipefail

fail() { echo "install.sh: $*" >&2; exit 1; }

case "${HOME:-}" in
    /*) ;;
    *) fail "HOME is '${HOME:-}', not an absolute path; it says where to install." ;;
esac
[ -d "$HOME" ] || fail "HOME is $HOME, which does not exist."
# Under sudo HOME may still be the user's: root's files there would be the user's no more.
[ "$(stat -c %u -- "$HOME")" = "$(id -u)" ] || fail "HOME ($HOME) belongs to another user; run it as that user, without sudo."
case "$HOME" in
    *$'\n'*) fail "HOME has a line break in it; the list of installed files cannot hold it." ;;
esac

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
[ -x "$here/Dashway" ] && [ -d "$here/content" ] || fail "run it from the unpacked archive (no Dashway and content beside it in $here)."

prefix="$HOME/.local"
app="$prefix/share/dashway"
manifest="$app/installed-files"
bin="$prefix/bin/dashway"
entry="$prefix/share/applications/dashway.desktop"

# An earlier install is taken away first, by its own list.
if [ -f "$manifest" ]; then
    echo "install.sh: replacing the earlier install in $app"
    bash "$here/uninstall.sh" --quiet
fi
# Nothing of someone else's is overwritten.
[ ! -e "$app" ] && [ ! -L "$app" ] || fail "$app is there already and is not an install of this game; move it away first."
[ ! -e "$bin" ] && [ ! -L "$bin" ] || fail "$bin is there already and is not from this game; move it away first."
[ ! -e "$entry" ] && [ ! -L "$entry" ] || fail "$entry is there already and is not from this game; move it away first."
for icon in "$here"/icons/hicolor/*/apps/dashway.png; do
    target="$prefix/share/icons/hicolor/${icon#"$here/icons/hicolor/"}"
    [ ! -e "$target" ] && [ ! -L "$target" ] || fail "$target is there already and is not from this game; move it away first."
done

made=()
# mkdir -p that notes each folder it makes, outermost first, for the list.
make_dir() {
    local dir=$1 missing=()
    while [ ! -d "$dir" ]; do
        missing=("$dir" "${missing[@]}")
        dir=$(dirname "$dir")
    done
    for dir in "${missing[@]}"; do
        mkdir -- "$dir"
        made+=("$dir")
    done
}

make_dir "$app"
{
    for dir in "${made[@]}"; do printf 'd %s\n' "$dir"; done
} >"$manifest"
note() { printf '%s %s\n' "$1" "$2" >>"$manifest"; }
note f "$manifest"

# The game itself: every file noted, each folder that is made noted too.
copy_tree() {
    local from=$1 to=$2 path rel
    while IFS= read -r -d '' path; do
        rel=${path#"$from"}
        if [ -d "$path" ]; then
            mkdir -- "$to$rel"
            note d "$to$rel"
        else
            cp -- "$path" "$to$rel"
            note f "$to$rel"
        fi
    done < <(find "$from" -mindepth 1 -print0 | sort -z)
}
for f in Dashway LICENSE uninstall.sh "$here"/*.so; do
    f=${f#"$here/"}
    cp -- "$here/$f" "$app/$f"
    note f "$app/$f"
done
mkdir -- "$app/content" "$app/licenses"
note d "$app/content"
note d "$app/licenses"
copy_tree "$here/content" "$app/content"
copy_tree "$here/licenses" "$app/licenses"

add_file() {
    local target=$1
    made=()
    make_dir "$(dirname "$target")"
    for dir in "${made[@]}"; do note d "$dir"; done
    note f "$target"
}

# The command: a small script that starts the game where it is installed.
add_file "$bin"
single=$app/Dashway
single=${single//\'/\'\\\'\'}
printf '#!/bin/sh\nexec '"'"'%s'"'"' "$@"\n' "$single" >"$bin"
chmod 755 "$bin"

# The menu entry starts the game by its full path: ~/.local/bin is not on every desktop session's PATH.
# Quoted as an entry's Exec wants: \ " ` $ escaped inside double quotes, then every backslash doubled again.
quoted=$app/Dashway
quoted=${quoted//\\/\\\\}
for c in '"' '`' '$'; do quoted=${quoted//"$c"/\\$c}; done
quoted=${quoted//\\/\\\\}
add_file "$entry"
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
        *) printf '%s\n' "$line" ;;
    esac
done <"$here/dashway.desktop" >"$entry"

for icon in "$here"/icons/hicolor/*/apps/dashway.png; do
    target="$prefix/share/icons/hicolor/${icon#"$here/icons/hicolor/"}"
    add_file "$target"
    cp -- "$icon" "$target"
done

echo "install.sh: Dashway is installed in $app; start it from the menu or with $bin."
case ":${PATH:-}:" in
    *":$prefix/bin:"*) ;;
    *) echo "install.sh: $prefix/bin is not on your PATH, so 'dashway' alone is not found there; the menu entry works anyway." ;;
esac
echo "install.sh: to remove it, run bash \"$app/uninstall.sh\"."
