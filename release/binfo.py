#!/usr/bin/env python3
"""Reads what the release checks need from an executable or library, without running it:
its format and CPU, for Mach-O the minimum macOS version and whether it carries a code signature,
for PE the subsystem (2 = windowed) and whether it has icon and version resources; for the game's
executable the picture version it accepts (from the runtime settings bundled in it), and for a picture
file the version it was made for."""
import json
import re
import struct
import sys

MACHO_CPU = {0x01000007: "x86_64", 0x0100000C: "arm64"}
PE_MACHINE = {0x8664: "x86_64", 0xAA64: "arm64", 0x14C: "x86"}
ELF_MACHINE = {62: "x86_64", 183: "arm64"}


def version(v):
    return f"{v >> 16}.{(v >> 8) & 0xFF}.{v & 0xFF}".removesuffix(".0")


def macho(d):
    _, cpu, _, _, ncmds, _, _, _ = struct.unpack_from("<IiiIIIII", d, 0)
    at, minos, signed = 32, None, False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", d, at)
        if cmd == 0x32:  # LC_BUILD_VERSION
            minos = version(struct.unpack_from("<I", d, at + 12)[0])
        elif cmd == 0x24 and minos is None:  # LC_VERSION_MIN_MACOSX
            minos = version(struct.unpack_from("<I", d, at + 8)[0])
        elif cmd == 0x1D:  # LC_CODE_SIGNATURE
            signed = True
        at += size
    return {"format": "mach-o", "cpu": MACHO_CPU.get(cpu, hex(cpu)), "minos": minos, "signed": signed}


def pe(d):
    at = struct.unpack_from("<I", d, 0x3C)[0]
    machine, nsec = struct.unpack_from("<HH", d, at + 4)
    optsize = struct.unpack_from("<H", d, at + 20)[0]
    opt = at + 24
    subsystem = struct.unpack_from("<H", d, opt + 68)[0]
    # The resource directory is data directory 2; PE32+ keeps the directories at 112.
    rva, size = struct.unpack_from("<II", d, opt + 112 + 2 * 8)
    types = set()
    sections = [struct.unpack_from("<8sIIII", d, opt + optsize + 40 * i) for i in range(nsec)]
    for _, vsize, va, rawsize, raw in sections:
        if va <= rva < va + max(vsize, rawsize):
            base = raw + (rva - va)
            named, ids = struct.unpack_from("<HH", d, base + 12)
            for i in range(named + ids):
                types.add(struct.unpack_from("<I", d, base + 16 + 8 * i)[0])
    return {"format": "pe", "cpu": PE_MACHINE.get(machine, hex(machine)), "windowed": subsystem == 2,
            "icon": 3 in types and 14 in types, "version_info": 16 in types}


def elf(d):
    machine = struct.unpack_from("<H", d, 18)[0]
    return {"format": "elf", "cpu": ELF_MACHINE.get(machine, str(machine))}


def picture_version(d):
    """What GameArt.Version will be in a single-file build: the stamp and the bundled runtime's version."""
    stamp = re.search(rb'"Roarshambo\.PictureVersion": "([^"]+)"', d)
    runtime = re.search(rb'"includedFrameworks": \[\s*\{\s*"name": "Microsoft\.NETCore\.App",\s*"version": "([^"]+)"', d)
    return f"{stamp[1].decode()} runtime={runtime[1].decode()}" if stamp and runtime else None


def pictures(d):
    # The made file's header: magic, format, then the version as a length-prefixed UTF-8 text.
    fmt, length = struct.unpack_from("<ii", d, 8)
    return {"format": "pictures", "layout": fmt, "version": d[16:16 + length].decode()}


def inspect(path):
    with open(path, "rb") as f:
        d = f.read()
    if d[:4] == b"\xcf\xfa\xed\xfe":
        info = macho(d)
    elif d[:2] == b"MZ":
        info = pe(d)
    elif d[:4] == b"\x7fELF":
        info = elf(d)
    elif d[:8] == b"RSPICS\r\n":
        return pictures(d)
    else:
        return {"format": "unknown"}
    info["picture_version"] = picture_version(d)
    return info


if __name__ == "__main__":
    info = inspect(sys.argv[1])
    if len(sys.argv) > 2:
        print(info.get(sys.argv[2], ""))
    else:
        print(" ".join(f"{k}={v}" for k, v in info.items()))
