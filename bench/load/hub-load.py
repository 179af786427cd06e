#!/usr/bin/env python3
"""Hostile load on a running hub, loopback only, bounded in count and time.

Repeats the measurements of a crowded network: half-open connections held, floods dropped,
sockets without a hello holding the slots, a lone surrogate, log injection and join/leave cycles
per second. Usage: hub-load.py PORT ROOM PID [--flood N] [--cycles SECONDS]
"""
import argparse, json, os, random, socket, struct, sys, time

HOST = "127.0.0.1"


def rss_kib(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1])
    return 0


def tcp(port, source="127.0.0.1", timeout=5.0):
    s = socket.socket(socket.AF_INET, socket.SOCK_STREAM)
    s.settimeout(timeout)
    s.bind((source, 0))
    s.connect((HOST, port))
    return s


def upgrade(port, room, source="127.0.0.1", origin=None):
    """Opens a WebSocket; returns (socket, status code)."""
    s = tcp(port, source)
    req = (f"GET /ws?room={room} HTTP/1.1\r\nHost: {HOST}:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
           + (f"Origin: {origin}\r\n" if origin else "")
           + "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n")
    s.sendall(req.encode())
    head = b""
    while b"\r\n\r\n" not in head:
        chunk = s.recv(4096)
        if not chunk:
            break
        head += chunk
    status = int(head.split(b" ")[1]) if head.startswith(b"HTTP/") else 0
    return s, status


def send_text(s, text):
    data = text.encode("utf-8", "surrogatepass") if isinstance(text, str) else text
    mask = os.urandom(4)
    n = len(data)
    header = bytes([0x81]) + (bytes([0x80 | n]) if n < 126 else bytes([0x80 | 126]) + struct.pack(">H", n) if n < 65536 else bytes([0x80 | 127]) + struct.pack(">Q", n))
    s.sendall(header + mask + bytes(b ^ mask[i % 4] for i, b in enumerate(data)))


def recv_exact(s, n):
    buf = b""
    while len(buf) < n:
        chunk = s.recv(n - len(buf))
        if not chunk:
            raise ConnectionError("closed")
        buf += chunk
    return buf


def recv_frame(s):
    """(opcode, payload); a close frame's payload starts with its code."""
    b0, b1 = recv_exact(s, 2)
    n = b1 & 0x7F
    if n == 126:
        n = struct.unpack(">H", recv_exact(s, 2))[0]
    elif n == 127:
        n = struct.unpack(">Q", recv_exact(s, 8))[0]
    return b0 & 0x0F, recv_exact(s, n)


def frames_until_close(s, limit=50):
    """The text frames and the close code (None when cut off)."""
    texts = []
    try:
        for _ in range(limit):
            op, payload = recv_frame(s)
            if op == 8:
                return texts, struct.unpack(">H", payload[:2])[0] if len(payload) >= 2 else None
            if op == 1:
                texts.append(payload.decode("utf-8", "replace"))
    except (ConnectionError, OSError):
        pass
    return texts, None


def token():
    return "load-" + os.urandom(12).hex()


def join(port, room, nickname="Load", source="127.0.0.1"):
    s, status = upgrade(port, room, source)
    if status != 101:
        s.close()
        return None
    send_text(s, json.dumps({"hello": {"token": token(), "nickname": nickname}}))
    op, payload = recv_frame(s)
    return s if op == 1 and b"welcome" in payload else None


def close(s):
    try:
        s.sendall(bytes([0x88, 0x82]) + b"\0\0\0\0" + struct.pack(">H", 1000))
    except OSError:
        pass
    s.close()


def flood(port, pid, count):
    """Half-open connections from 100 loopback addresses; how many the hub keeps open."""
    before = rss_kib(pid)
    held, refused = [], 0
    deadline = time.time() + 60
    for i in range(count):
        if time.time() > deadline:
            break
        try:
            held.append(tcp(port, f"127.0.1.{2 + i % 100}", timeout=2))
        except OSError:
            refused += 1
    time.sleep(1.0)
    alive = 0
    for s in held:
        s.setblocking(False)
        try:
            alive += 0 if s.recv(1) == b"" else 1
        except BlockingIOError:
            alive += 1
        except OSError:
            pass
    during = rss_kib(pid)
    for s in held:
        s.close()
    print(f"flood: {count} half-open connections opened, {alive} held by the hub, {count - alive} dropped; RSS {before // 1024} MiB before, {during // 1024} MiB during")
    return alive


def slots(port, room):
    """40 sockets without a hello from one address, then a real phone's joins."""
    pending = []
    refused = 0
    for _ in range(40):
        try:
            s, status = upgrade(port, room, "127.0.0.2")
            if status == 101:
                pending.append(s)
            else:
                refused += 1
                s.close()
        except OSError:
            refused += 1
    joined = 0
    for i in range(10):
        try:
            s = join(port, room, f"Real {i}")
            if s:
                joined += 1
                close(s)
        except OSError:
            pass
    for s in pending:
        s.close()
    print(f"slots: 40 sockets without a hello from 127.0.0.2: {len(pending)} held, {refused} refused; a real phone then joined {joined} of 10 times")
    return joined


def surrogate(port, room):
    s, status = upgrade(port, room)
    send_text(s, '{"hello":{"token":"' + token() + '","nickname":"a\\ud800"}}')
    texts, code = frames_until_close(s)
    s.close()
    print(f"surrogate: hello with nickname \"a\\ud800\": frames {texts or 'none'}, close code {code}")


def inject(port, room):
    s = join(port, room, "Inject")
    forged = "\nhub: device 1 joined as \"admin\"\n\u001b[31mRED\u001b[0m" + "x" * 3800
    for _ in range(200):
        send_text(s, json.dumps({"message": {"Joystick": {"position": forged}}}))
    time.sleep(0.5)
    close(s)
    print("inject: 200 joystick positions of 3.9 KB with newlines and ESC sent")


def cycles(port, room, seconds):
    done, start = 0, time.time()
    while time.time() - start < seconds:
        s = join(port, room, "Cycle")
        if s:
            close(s)
            done += 1
    print(f"cycles: {done / seconds:.0f} join/leave cycles per second over {seconds} s (each with a fresh token)")


def main():
    p = argparse.ArgumentParser()
    p.add_argument("port", type=int)
    p.add_argument("room")
    p.add_argument("pid", type=int)
    p.add_argument("--flood", type=int, default=3000)
    p.add_argument("--cycles", type=float, default=5)
    p.add_argument("--only", default="surrogate,inject,slots,cycles,flood")
    a = p.parse_args()
    print(f"rss: {rss_kib(a.pid) // 1024} MiB at start")
    for step in a.only.split(","):
        if step == "flood":
            flood(a.port, a.pid, a.flood)
        elif step == "slots":
            slots(a.port, a.room)
        elif step == "surrogate":
            surrogate(a.port, a.room)
        elif step == "inject":
            inject(a.port, a.room)
        elif step == "cycles":
            cycles(a.port, a.room, a.cycles)
    print(f"rss: {rss_kib(a.pid) // 1024} MiB at the end")


if __name__ == "__main__":
    main()
