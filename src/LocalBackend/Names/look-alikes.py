#!/usr/bin/env python3
"""Writes look-alikes.txt: the confusable mappings of Unicode's security mechanisms (UTS #39 skeletons) for every
code point, as the system's ICU library computes them, reduced to what NameKey still needs after its own steps
(NFKC, removal of default-ignorable characters and of the combining marks on Latin, Greek and Cyrillic letters).
Run on a machine with ICU 72 (libicui18n.so.72, Debian 12): python3 look-alikes.py > look-alikes.txt"""
import ctypes
import sys
import unicodedata

VERSION = "72"
icu = ctypes.CDLL("libicui18n.so." + VERSION)
common = ctypes.CDLL("libicuuc.so." + VERSION)
error = ctypes.c_int(0)
spoof_open = getattr(icu, "uspoof_open_" + VERSION)
spoof_open.restype = ctypes.c_void_p
checker = spoof_open(ctypes.byref(error))
if error.value > 0:
    sys.exit("uspoof_open failed: %d" % error.value)
skeleton_of = getattr(icu, "uspoof_getSkeleton_" + VERSION)
skeleton_of.argtypes = [ctypes.c_void_p, ctypes.c_uint32, ctypes.c_char_p, ctypes.c_int32, ctypes.c_void_p, ctypes.c_int32,
                        ctypes.POINTER(ctypes.c_int)]
has_property = getattr(common, "u_hasBinaryProperty_" + VERSION)
has_property.argtypes = [ctypes.c_int32, ctypes.c_int]
has_property.restype = ctypes.c_int8
DEFAULT_IGNORABLE = 5  # UCHAR_DEFAULT_IGNORABLE_CODE_POINT

ignorable = {cp for cp in range(0x110000) if not 0xD800 <= cp <= 0xDFFF and has_property(cp, DEFAULT_IGNORABLE)}


def skeleton(text):
    data = text.encode("utf-16-le")
    out = ctypes.create_string_buffer(256)
    error.value = 0
    n = skeleton_of(checker, 0, data, len(data) // 2, out, 128, ctypes.byref(error))
    if error.value > 0:
        raise ValueError("uspoof_getSkeleton failed for %r: %d" % (text, error.value))
    return out.raw[:n * 2].decode("utf-16-le")


# The blocks of the Latin, Greek and Cyrillic letters, as NameKey.cs gives them: a mark on one of these letters, or
# on no letter, is left out of the key; a mark on a letter of any other script is part of it.
LATIN_GREEK_CYRILLIC = [
    (0x0000, 0x052F), (0x1C80, 0x1C8F), (0x1D00, 0x1DBF), (0x1E00, 0x1FFF), (0x2070, 0x209F), (0x2C60, 0x2C7F),
    (0x2DE0, 0x2DFF), (0xA640, 0xA69F), (0xA720, 0xA7FF), (0xAB30, 0xAB6F), (0xFB00, 0xFB06), (0xFF00, 0xFF5E),
    (0x10780, 0x107BF), (0x1DF00, 0x1DFFF), (0x1E030, 0x1E08F),
]


def keeps_marks(base):
    if base is None or not unicodedata.category(base).startswith("L"):
        return False
    return not any(first <= ord(base) <= last for first, last in LATIN_GREEK_CYRILLIC)


# Marks at the start of a mapped text belong to the letter before the character it replaces, so they stay: the key
# keeps or leaves them out where they land.
def without_marks(text):
    kept = []
    base = None
    leading = True
    for c in unicodedata.normalize("NFD", text):
        if unicodedata.category(c) in ("Mn", "Me", "Mc"):
            if unicodedata.category(c) == "Mc" or leading or keeps_marks(base):
                kept.append(c)
            continue
        base = c
        leading = False
        kept.append(c)
    return "".join(kept)


def before_mapping(text):
    text = unicodedata.normalize("NFKC", text)
    text = "".join(c for c in text if ord(c) not in ignorable)
    return without_marks(text)


print("# Look-alike characters for NameKey: a code point, then the code points it reads as (hexadecimal).")
print("# Made by look-alikes.py beside this file from the UTS #39 confusable skeletons of ICU " + VERSION
      + " (Unicode data, under the Unicode License), keeping only code points that reach the mapping step.")
for cp in range(0x110000):
    if 0xD800 <= cp <= 0xDFFF:
        continue
    c = chr(cp)
    if before_mapping(c) != c:
        continue
    target = before_mapping(skeleton(c))
    if target != c:
        print("%X %s" % (cp, " ".join("%X" % ord(t) for t in target)))
