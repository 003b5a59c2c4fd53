#!/bin/sh
# Rebuilds assets/resources/Fonts/WenQuanYiMicroHei.ttf: WenQuanYi Micro Hei cut down to printable ASCII,
# the GB2312 symbols and its 3755 most common Hanzi (level 1), and every character found in the game's tables,
# code and resource texts. Needs Debian's fonts-wqy-microhei and fonttools.
set -e
cd "$(dirname "$0")/../.."
python3 - <<'PY'
import glob
chars = set(chr(c) for c in range(0x20, 0x7f))
for hi in list(range(0xA1, 0xA4)) + list(range(0xB0, 0xD8)):
    for lo in range(0xA1, 0xFF):
        try:
            chars.add(bytes([hi, lo]).decode('gb2312'))
        except UnicodeDecodeError:
            pass
for f in glob.glob('assets/tables/*.csv') + glob.glob('game/**/*.cs', recursive=True) + glob.glob('assets/resources/**/*.txt', recursive=True):
    chars.update(open(f, encoding='utf-8').read())
chars.update('，。！？：；“”‘’（）《》、…—～·')
open('/tmp/squirm-cjk-chars.txt', 'w', encoding='utf-8').write(''.join(sorted(c for c in chars if ord(c) >= 0x20)))
PY
pyftsubset /usr/share/fonts/truetype/wqy/wqy-microhei.ttc --font-number=0 --text-file=/tmp/squirm-cjk-chars.txt \
  --layout-features='*' --output-file=assets/resources/Fonts/WenQuanYiMicroHei.ttf
