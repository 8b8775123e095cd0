"""Serves the smoke's feeds on a loopback port of the system's choosing and prints the feed host's address."""
import functools, http.server, os, struct, sys, zlib

def png(side, rgb):
    raw = b"".join(b"\x00" + bytes(rgb) * side for _ in range(side))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", side, side, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b"")

templates, root = sys.argv[1], sys.argv[2]
server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), functools.partial(http.server.SimpleHTTPRequestHandler, directory=root))
host = "http://127.0.0.1:%d" % server.server_address[1]
os.makedirs(os.path.join(root, "houseads"), exist_ok=True)
os.makedirs(os.path.join(root, "pictures"), exist_ok=True)
# The house-advert feed is asked for as <base>/true.
for name, target in (("houseads.xml", "houseads/true"), ("more-games.json", "more-games.json")):
    with open(os.path.join(templates, name)) as src, open(os.path.join(root, target), "w") as dst:
        dst.write(src.read().replace("@HOST@", host))
for name, rgb in (("red.png", (200, 40, 40)), ("green.png", (40, 200, 40))):
    with open(os.path.join(root, "pictures", name), "wb") as f:
        f.write(png(32, rgb))
print(host, flush=True)
server.RequestHandlerClass.log_message = lambda *args: None
server.serve_forever()
