#!/usr/bin/env python3
"""A game server that goes quiet: the greeting, the login answer, three PINGs a second apart, then nothing
more with the socket left open. It prints how long after the silence began the client dialled again.
Usage: stall_server.py PORT"""
import socket, struct, sys, time

def frame(body):
    return struct.pack('<i', len(body)) + body

def call(name):
    return frame(struct.pack('<i', 0) + b'\x02\x00' + struct.pack('<i', len(name)) + name)

listener = socket.socket()
listener.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
listener.bind(('127.0.0.1', int(sys.argv[1])))
listener.listen(2)
listener.settimeout(60)
conn, _ = listener.accept()
conn.recv(13)
conn.sendall(b'ONSOCKETCONNECT')
time.sleep(0.2)
conn.recv(64)
conn.sendall(call(b'GOODLUCK'))
for _ in range(3):
    time.sleep(1)
    conn.sendall(call(b'PING'))
quiet = time.time()
try:
    again, _ = listener.accept()
    print('stall: the client dialled again %.1f s after the server went quiet' % (time.time() - quiet))
except socket.timeout:
    print('stall: the client never dialled again')
