#!/usr/bin/env python3
"""Reads what the release checks need from an executable or library, without running it:
its format and CPU, for Mach-O the minimum macOS version and whether it carries a code signature,
for PE the subsystem (2 = windowed) and whether it has icon and version resources."""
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


def inspect(path):
    with open(path, "rb") as f:
        d = f.read()
    if d[:4] == b"\xcf\xfa\xed\xfe":
        return macho(d)
    if d[:2] == b"MZ":
        return pe(d)
    if d[:4] == b"\x7fELF":
        return elf(d)
    return {"format": "unknown"}


if __name__ == "__main__":
    info = inspect(sys.argv[1])
    if len(sys.argv) > 2:
        print(info.get(sys.argv[2], ""))
    else:
        print(" ".join(f"{k}={v}" for k, v in info.items()))
