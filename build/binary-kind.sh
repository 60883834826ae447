# Which system a native binary is built for, from its header alone (no `file` needed).
# Sourced by release.sh; `source build/binary-kind.sh; binary_kind FILE` prints the RID.

# hex FILE OFFSET COUNT: COUNT bytes of FILE from OFFSET, as hex digits in file order; fewer
# (or none) where the file ends first.
hex() {
  od -An -tx1 -j "$2" -N "$3" "$1" 2>/dev/null | tr -d ' \n' || true
}

# binary_kind FILE: the RID a native binary is built for (ELF, PE or Mach-O headers), or nothing.
binary_kind() {
  local f=$1 pe
  case "$(hex "$f" 0 4)" in
    7f454c46) [ "$(hex "$f" 18 2)" = 3e00 ] && echo linux-x64 ;;
    cffaedfe)
      case "$(hex "$f" 4 4)" in
        07000001) echo osx-x64 ;;
        0c000001) echo osx-arm64 ;;
      esac
      ;;
    4d5a*)
      # The PE header's offset is at 0x3c, little-endian; its machine field follows "PE\0\0".
      pe=$(hex "$f" 60 4 | sed -E 's/(..)(..)(..)(..)/\4\3\2\1/')
      [ "${#pe}" -eq 8 ] || return 0
      [ "$(hex "$f" $((16#$pe)) 6)" = 504500006486 ] && echo win-x64
      ;;
  esac
  return 0
}
