#!/bin/sh
# Starts the game from wherever this folder was unpacked; it finds its content beside the program.
here=$(dirname "$(readlink -f "$0")")
exec "$here/island-game/Island.App" "$@"
