#!/usr/bin/env bash
# Takes away what install.sh put in ~/.local, by the list it kept (~/.local/share/dashway/installed-files): those
# files, and the folders it made once they are empty. Nothing else is removed: not the game's preferences, log or
# caches, and not a file someone put in one of those folders since.
set -euo pipefail

fail() { echo "uninstall.sh: $*" >&2; exit 1; }
quiet=false
[ "${1:-}" = --quiet ] && quiet=true

case "${HOME:-}" in
    /*) ;;
    *) fail "HOME is '${HOME:-}', not an absolute path; it says where the game was installed." ;;
esac
[ -d "$HOME" ] && [ "$(stat -c %u -- "$HOME")" = "$(id -u)" ] || fail "HOME ($HOME) is not a folder of this user's; run it as the user who installed the game, without sudo."

prefix="$HOME/.local"
manifest="$prefix/share/dashway/installed-files"
[ -f "$manifest" ] || fail "Dashway is not installed for this user (there is no $manifest)."

# Only paths inside ~/.local that climb nowhere are ever removed, whatever the list says.
inside() {
    case "$1" in
        "$prefix"|"$prefix"/*) ;;
        *) return 1 ;;
    esac
    case "/$1/" in
        */../*|*/./*) return 1 ;;
    esac
}

dirs=()
files=()
while IFS= read -r line || [ -n "$line" ]; do
    kind=${line%% *}
    path=${line#* }
    inside "$path" || { echo "uninstall.sh: $path is outside $prefix; it is left alone." >&2; continue; }
    case "$kind" in
        f) files+=("$path") ;;
        d) dirs+=("$path") ;;
    esac
done <"$manifest"

for path in "${files[@]}"; do
    # A link is removed as a link; a folder where a file was is not ours.
    if [ -f "$path" ] || [ -L "$path" ]; then rm -f -- "$path"; fi
done
# Deepest first; a folder that still holds something of someone else's stays.
if [ ${#dirs[@]} -gt 0 ]; then
    while IFS= read -r -d '' dir; do
        [ -d "$dir" ] && [ ! -L "$dir" ] && rmdir -- "$dir" 2>/dev/null || true
    done < <(printf '%s\0' "${dirs[@]}" | sort -rz)
fi
$quiet || echo "uninstall.sh: Dashway is removed from $prefix (preferences and the log stay in ~/.config/dashway and ~/.local/state/dashway)."
