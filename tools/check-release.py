#!/usr/bin/env python3
"""Checks the archives that tools/release.sh wrote, one by one, the way each platform will read them.

    tools/check-release.py OUTDIR VERSION [linux-x64] [win-x64] [osx-arm64] [osx-x64]

Windows: Twofold.exe is a 64-bit windowed program (GUI subsystem) with an icon and version information,
and nothing of the Linux build is beside it. macOS: Twofold.app holds a complete bundle, its executable and
raylib's library built for the bundle's processor and for no newer macOS than the bundle asks for. Linux:
the launcher, desktop entry, icon and install script. Exits 1 with every fault listed.
"""
import io
import plistlib
import stat
import struct
import sys
import tarfile
import zipfile

FONT = "assets/Fonts/NotoSansCJKsc-Bold-Subset.otf"
# The launcher (renamed Twofold.exe, Twofold) finds the game by this name, written into it at build time.
APP_DLL = "Twofold.Desktop.dll".encode("utf-8")
faults = []


def fault(archive, text):
    faults.append(f"{archive}: {text}")


# ---- Windows ------------------------------------------------------------------------------------------
RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16


def pe_facts(data):
    """(machine, subsystem, resource types, version text) of a PE image."""
    if data[:2] != b"MZ":
        raise ValueError("not a PE image")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("no PE header")
    machine, sections, _, _, _, opt_size, _ = struct.unpack_from("<HHIIIHH", data, pe + 4)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    dirs = opt + (96 if magic == 0x10B else 112)
    rsrc_rva, rsrc_size = struct.unpack_from("<II", data, dirs + 8 * 2)
    types, version = set(), ""
    if rsrc_rva:
        section_table = opt + opt_size
        base = None
        for i in range(sections):
            s = section_table + 40 * i
            vsize, vaddr, rawsize, rawptr = struct.unpack_from("<IIII", data, s + 8)
            if vaddr <= rsrc_rva < vaddr + max(vsize, rawsize):
                base = rawptr + (rsrc_rva - vaddr)
        if base is None:
            raise ValueError("the resource table lies in no section")
        named, ids = struct.unpack_from("<HH", data, base + 12)
        for e in range(named + ids):
            ident, _ = struct.unpack_from("<II", data, base + 16 + 8 * e)
            if not ident & 0x80000000:
                types.add(ident)
        # The version block's strings are UTF-16: good enough to find the product version in.
        text = data[base:base + rsrc_size].decode("utf-16-le", errors="ignore")
        at = text.find("ProductVersion")
        if at >= 0:
            version = text[at + len("ProductVersion"):].lstrip("\0")[:40].split("\0")[0]
    return machine, subsystem, types, version


def check_windows(path, version):
    with zipfile.ZipFile(path) as z:
        names = [n for n in z.namelist() if not n.endswith("/")]
        top = f"twofold-{version}-win-x64/"
        for n in names:
            if not n.startswith(top):
                fault(path, f"{n} is outside {top}")
        files = {n[len(top):]: n for n in names if n.startswith(top)}
        for needed in ["Twofold.exe", "Twofold.Desktop.dll", "Twofold.Desktop.runtimeconfig.json", "raylib.dll", "coreclr.dll", FONT]:
            if needed not in files:
                fault(path, f"lacks {needed}")
        for linux in ["twofold", "twofold.desktop", "install-desktop-entry", "Twofold.Desktop", "libraylib.so"]:
            if linux in files:
                fault(path, f"carries the Linux file {linux}")
        for rel, full in files.items():
            if rel.endswith(".so"):
                fault(path, f"carries the Linux library or program {rel}")
                continue
            with z.open(full) as f:
                if f.read(4) == b"\x7fELF":
                    fault(path, f"carries the Linux library or program {rel}")
        if "Twofold.exe" in files:
            exe = z.read(files["Twofold.exe"])
            if APP_DLL not in exe:
                fault(path, "Twofold.exe does not start Twofold.Desktop.dll")
            machine, subsystem, types, product = pe_facts(exe)
            if machine != 0x8664:
                fault(path, f"Twofold.exe is for machine {machine:#x}, not x64")
            if subsystem != 2:
                fault(path, f"Twofold.exe has subsystem {subsystem}, not the windowed one (2): a console would open")
            for t, what in [(RT_ICON, "icon images"), (RT_GROUP_ICON, "an icon"), (RT_VERSION, "version information")]:
                if t not in types:
                    fault(path, f"Twofold.exe has no {what}")
            if not product.startswith(version):
                fault(path, f"Twofold.exe's product version is '{product}', not {version}")
            print(f"   Twofold.exe: machine {machine:#x}, subsystem {subsystem} (2 is windowed), resource types {sorted(types)}, version {product}")


# ---- macOS --------------------------------------------------------------------------------------------
CPU = {"arm64": 0x0100000C, "x64": 0x01000007}
LC_CODE_SIGNATURE, LC_BUILD_VERSION, LC_VERSION_MIN_MACOSX = 0x1D, 0x32, 0x24


def macho_facts(data):
    """(cpu type, minimum macOS as a tuple, signed) of a thin 64-bit Mach-O, or None for anything else."""
    if len(data) < 32 or struct.unpack_from("<I", data, 0)[0] != 0xFEEDFACF:
        return None
    _, cpu, _, _, ncmds, _, _ = struct.unpack_from("<IiiIIII", data, 0)
    off, minos, signed = 32, (0, 0, 0), False
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, off)
        if cmd == LC_BUILD_VERSION:
            v = struct.unpack_from("<I", data, off + 12)[0]
            minos = (v >> 16, (v >> 8) & 255, v & 255)
        elif cmd == LC_VERSION_MIN_MACOSX:
            v = struct.unpack_from("<I", data, off + 8)[0]
            minos = (v >> 16, (v >> 8) & 255, v & 255)
        elif cmd == LC_CODE_SIGNATURE:
            signed = True
        off += size
    return cpu, minos, signed


def version_tuple(text):
    parts = [int(p) for p in text.split(".")]
    return tuple(parts + [0] * (3 - len(parts)))


def check_macos(path, version, arch):
    with zipfile.ZipFile(path) as z:
        infos = {i.filename: i for i in z.infolist() if not i.filename.endswith("/")}
        c = "Twofold.app/Contents/"
        for n in infos:
            if not n.startswith(c):
                fault(path, f"{n} is outside Twofold.app/Contents")
        for needed in ["Info.plist", "PkgInfo", "MacOS/Twofold", "MacOS/Twofold.Desktop.dll",
                       "MacOS/Twofold.Desktop.runtimeconfig.json", "MacOS/Twofold.Desktop.deps.json", "MacOS/libraylib.dylib",
                       "MacOS/libcoreclr.dylib", "Resources/Twofold.icns", "Resources/" + FONT]:
            if c + needed not in infos:
                fault(path, f"lacks Contents/{needed}")
        minimum, asked = None, None
        if c + "Info.plist" in infos:
            plist = plistlib.loads(z.read(c + "Info.plist"))
            want = {
                "CFBundleExecutable": "Twofold", "CFBundleName": "Twofold", "CFBundlePackageType": "APPL",
                "CFBundleIconFile": "Twofold.icns", "CFBundleShortVersionString": version, "CFBundleVersion": version,
                "NSHighResolutionCapable": True,
            }
            for key, value in want.items():
                if plist.get(key) != value:
                    fault(path, f"Info.plist's {key} is {plist.get(key)!r}, not {value!r}")
            if not str(plist.get("CFBundleIdentifier", "")).count("."):
                fault(path, f"Info.plist's bundle identifier is {plist.get('CFBundleIdentifier')!r}")
            asked = str(plist.get("LSMinimumSystemVersion", "0"))
            minimum = version_tuple(asked)
            if minimum < (11, 0, 0):
                fault(path, f"Info.plist asks for macOS {asked}, older than any this build runs on")
        for name, info in infos.items():
            if not name.startswith(c + "MacOS/"):
                continue
            data = z.read(name)
            facts = macho_facts(data)
            if facts is None:
                continue
            cpu, minos, signed = facts
            if cpu != CPU[arch]:
                fault(path, f"{name[len(c):]} is built for cpu {cpu:#x}, not {arch}")
            if minimum is not None and minos > minimum:
                fault(path, f"{name[len(c):]} needs macOS {'.'.join(map(str, minos))}, newer than the bundle's {asked}")
            if name == c + "MacOS/Twofold":
                if APP_DLL not in data:
                    fault(path, "Contents/MacOS/Twofold does not start Twofold.Desktop.dll")
                if not (info.external_attr >> 16) & stat.S_IXUSR:
                    fault(path, "Contents/MacOS/Twofold is not executable")
                if arch == "arm64" and not signed:
                    fault(path, "Contents/MacOS/Twofold carries no signature: Apple silicon refuses to start it")
        if c + "Resources/Twofold.icns" in infos:
            icns = z.read(c + "Resources/Twofold.icns")
            if icns[:4] != b"icns" or struct.unpack_from(">I", icns, 4)[0] != len(icns):
                fault(path, "Twofold.icns is not an icon file")
        print(f"   Twofold.app: {arch}, {len(infos)} files, minimum macOS {asked}")


# ---- Linux --------------------------------------------------------------------------------------------
def check_linux(path, version):
    with tarfile.open(path) as t:
        top = f"twofold-{version}-linux-x64/"
        members = {m.name[len(top):]: m for m in t.getmembers() if m.name.startswith(top)}
        for needed, executable in [("twofold", True), ("Twofold.Desktop", True), ("install-desktop-entry", True),
                                   ("twofold.desktop", False), ("twofold.png", False), ("libraylib.so", False), (FONT, False)]:
            m = members.get(needed)
            if m is None:
                fault(path, f"lacks {needed}")
            elif executable and not m.mode & stat.S_IXUSR:
                fault(path, f"{needed} is not executable")
        if "twofold.png" in members and t.extractfile(members["twofold.png"]).read(8) != b"\x89PNG\r\n\x1a\n":
            fault(path, "twofold.png is not a PNG")
        print(f"   linux-x64: {len(members)} entries, launcher, desktop entry, icon")


def main():
    if len(sys.argv) < 3:
        print(__doc__)
        return 2
    out, version = sys.argv[1], sys.argv[2]
    rids = sys.argv[3:] or ["linux-x64", "win-x64", "osx-arm64", "osx-x64"]
    for rid in rids:
        if rid == "linux-x64":
            archive = f"{out}/twofold-{version}-linux-x64.tar.gz"
            check = lambda: check_linux(archive, version)
        elif rid == "win-x64":
            archive = f"{out}/twofold-{version}-win-x64.zip"
            check = lambda: check_windows(archive, version)
        else:
            arch = rid.split("-")[1]
            archive = f"{out}/twofold-{version}-macos-{arch}.zip"
            check = lambda: check_macos(archive, version, arch)
        try:
            check()
        except (OSError, ValueError, KeyError, zipfile.BadZipFile, tarfile.TarError, plistlib.InvalidFileException) as e:
            fault(archive, f"cannot be read: {e}")
    for f in faults:
        print(f"!! {f}", file=sys.stderr)
    print("== release check: " + ("all archives as expected" if not faults else f"{len(faults)} fault(s)"))
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main())
