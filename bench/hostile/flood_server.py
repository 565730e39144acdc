#!/usr/bin/env python3
"""A hostile game server: the greeting, the login answer, then one call the client knows (OnMove) as fast
as the link takes it for SECONDS, with a PING every second; it prints how much the client took and how
long each PING waited for its answer.  Usage: flood_server.py PORT SECONDS"""
import socket, struct, sys, threading, time

def frame(body):
    return struct.pack('<i', len(body)) + body

def call(name, *ints):
    body = struct.pack('<i', len(ints)) + b'\x02\x00' + struct.pack('<i', len(name)) + name
    for v in ints:
        body += b'\x01\x00' + struct.pack('<i', v)
    return frame(body)

port, seconds = int(sys.argv[1]), float(sys.argv[2])
move, ping = call(b'OnMove', 1), call(b'PING')
listener = socket.socket()
listener.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
listener.bind(('127.0.0.1', port))
listener.listen(1)
listener.settimeout(60)
conn, _ = listener.accept()
conn.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)

def read(n):
    out = b''
    while len(out) < n:
        part = conn.recv(n - len(out))
        if not part:
            raise EOFError
        out += part
    return out

assert read(13) == b'Normal-Socket'
conn.sendall(b'ONSOCKETCONNECT')
read(struct.unpack('<i', read(4))[0])
conn.sendall(call(b'GOODLUCK'))

sent, delays = [], []
def answers():
    try:
        while True:
            body = read(struct.unpack('<i', read(4))[0])
            if body.endswith(b'PING') and sent:
                delays.append(time.time() - sent.pop(0))
    except Exception:
        pass
threading.Thread(target=answers, daemon=True).start()

chunk, total = move * 600, 0
stop, next_ping = time.time() + seconds, time.time() + 1
try:
    while time.time() < stop:
        if time.time() >= next_ping:
            sent.append(time.time())
            conn.sendall(ping)
            next_ping += 1
        conn.sendall(chunk)
        total += len(chunk)
except OSError as e:
    print('the link ended:', e)
time.sleep(3)
asked = len(delays) + len(sent)
print('flood: %.0f MB taken in %.0f s (%d frames); PINGs %d, answered %d, longest wait %.2f s, mean %.2f s' % (
    total / 1e6, seconds, total // len(move), asked, len(delays), max(delays or [0]), sum(delays) / max(1, len(delays))))
