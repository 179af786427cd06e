#!/usr/bin/env python3
"""Hostile load on a running hub, loopback only, bounded in count and time.

Repeats the measurements of a crowded network: half-open connections held, floods dropped,
sockets without a hello holding the slots, a lone surrogate, log injection and join/leave cycles
per second; and a hostile crowd: join/leave churn from one and two processes (frames, memory, a
fresh phone after it), seats squatted through the grace and a held seat evicted, room codes guessed
from many addresses, the connection table filled from many addresses, bad --store strings, a forged
exception, commands a screen does not offer, and nicknames built to hide or to stack.
Usage: hub-load.py PORT ROOM PID [--log FILE] [--dll DLL] [--only STEP,…] [--churn SECONDS] …
"""
import argparse, json, multiprocessing, os, random, re, socket, string, struct, subprocess, sys, threading, time

HOST = "127.0.0.1"


def rss_kib(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1])
    return 0


def rss_parts_kib(pid):
    """Resident memory by kind: the program's own (anonymous) and mapped files (code of the runtime and libraries)."""
    parts = {}
    try:
        with open(f"/proc/{pid}/smaps_rollup") as f:
            for line in f:
                key, _, rest = line.partition(":")
                if key in ("Anonymous", "Rss"):
                    parts[key] = int(rest.split()[0])
    except OSError:
        return None
    return parts.get("Anonymous", 0), parts.get("Rss", 0) - parts.get("Anonymous", 0)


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


def join(port, room, nickname="Load", source="127.0.0.1", tok=None):
    s, status = upgrade(port, room, source)
    if status != 101:
        s.close()
        return None
    send_text(s, json.dumps({"hello": {"token": tok or token(), "nickname": nickname}}))
    op, payload = recv_frame(s)
    if op == 1 and b"welcome" in payload:
        return s
    s.close()
    return None


def try_join(port, room, nickname, source="127.0.0.1", tok=None):
    """A joined socket, or None when the hub refused or the connection failed."""
    try:
        return join(port, room, nickname, source, tok)
    except OSError:
        return None


def welcome_device(s):
    """Reads frames until the welcome; its device number (None when none came)."""
    try:
        for _ in range(20):
            op, payload = recv_frame(s)
            if op == 1 and b"welcome" in payload:
                return json.loads(payload)["welcome"]["device"]
            if op == 8:
                return None
    except (ConnectionError, OSError, ValueError):
        pass
    return None


def first_view(s, timeout=3.0):
    """The first view name the game sends the phone (None when none came in time)."""
    s.settimeout(timeout)
    deadline = time.time() + timeout
    try:
        while time.time() < deadline:
            op, payload = recv_frame(s)
            if op == 8:
                return None
            if op == 1 and payload.startswith(b'{"message":'):
                value = json.loads(payload)["message"]
                if isinstance(value, str):
                    return value
    except (ConnectionError, OSError, ValueError):
        pass
    return None


def reset(s):
    """Ends the socket with a reset, no close frame: a phone that lost its network."""
    try:
        s.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
    except OSError:
        pass
    s.close()


def close(s):
    try:
        s.sendall(bytes([0x88, 0x82]) + b"\0\0\0\0" + struct.pack(">H", 1000))
    except OSError:
        pass
    s.close()


def leave(s):
    """Leaves as a page does: a close frame, then the hub's answer read before the socket is closed (closing with
    frames unread would reset the connection, and the hub would take it for a drop and hold the seat)."""
    try:
        s.sendall(bytes([0x88, 0x82]) + b"\0\0\0\0" + struct.pack(">H", 1000))
        frames_until_close(s, limit=1000)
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


# ---- a hostile crowd ----

class LogWatch:
    """The program's log from a point on: lines, bytes, the frame figures of its report lines."""

    REPORT = re.compile(r"^report: .*?(\d+) exceptions, \d+ frames in the last \d+ s: p50 ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms")

    def __init__(self, path):
        self.path = path
        self.start = os.path.getsize(path) if path else 0

    def text(self):
        if not self.path:
            return ""
        with open(self.path, "rb") as f:
            f.seek(self.start)
            return f.read().decode("utf-8", "replace")

    def lines(self):
        return self.text().splitlines()

    def size(self):
        return (os.path.getsize(self.path) - self.start) if self.path else 0

    def reports(self):
        return sum(1 for line in self.lines() if line.startswith("report: "))

    def worst_frame_ms(self):
        worst = None
        for line in self.lines():
            m = self.REPORT.match(line)
            if m:
                worst = max(worst or 0.0, float(m.group(4)))
        return worst

    def exceptions(self):
        """The count of the run report's last line so far, however early it came."""
        with open(self.path, "rb") as f:
            lines = f.read().decode("utf-8", "replace").splitlines()
        counts = [int(m.group(1)) for m in map(self.REPORT.match, lines) if m]
        return counts[-1] if counts else None


def own_connections(port):
    """Connections to the hub by source address, as the kernel lists them."""
    try:
        out = subprocess.run(["ss", "-Htn", "state", "established", f"( dport = :{port} )"], capture_output=True, text=True, timeout=5).stdout
    except (OSError, subprocess.TimeoutExpired):
        return {}
    by = {}
    for line in out.splitlines():
        parts = line.split()
        if len(parts) >= 4:
            source = parts[-1].rsplit(":", 1)[0].strip("[]")
            by[source] = by.get(source, 0) + 1
    return by


def churn_worker(port, room, source, seconds, done):
    count, refused, start = 0, 0, time.time()
    while time.time() - start < seconds:
        s = try_join(port, room, "Churn", source)
        if s:
            close(s)
            count += 1
        else:
            refused += 1
    done.put((count, refused))


def fresh_phone_plays(port, room):
    """Seconds from now until a fresh phone is welcomed and the game has sent it a screen."""
    start = time.time()
    s = try_join(port, room, "Fresh")
    if not s:
        return None, None
    view = first_view(s, timeout=30)
    took = time.time() - start
    leave(s)
    return (took if view and view != "MaxPlayers" else None), view


def churn(port, room, pid, log, seconds, processes):
    """Join/leave cycles, each with a fresh token, as fast as the client processes go."""
    time.sleep(2)
    watch = LogWatch(log)
    before = rss_kib(pid)
    parts_before = rss_parts_kib(pid)
    done = multiprocessing.Queue()
    workers = [multiprocessing.Process(target=churn_worker, args=(port, room, f"127.0.5.{i + 1}", seconds, done)) for i in range(processes)]
    for w in workers:
        w.start()
    peak, own_peak, start = before, 0, time.time()
    # A report line comes every second of game time: a stretch without one is a frame held up that long.
    reports, last_report, stall = watch.reports(), time.time(), 0.0
    while any(w.is_alive() for w in workers) and time.time() - start < seconds + 30:
        time.sleep(1)
        peak = max(peak, rss_kib(pid))
        own_peak = max(own_peak, sum(n for a, n in own_connections(port).items() if not a.startswith("127.")))
        now_reports = watch.reports()
        if now_reports != reports:
            reports, last_report = now_reports, time.time()
        stall = max(stall, time.time() - last_report)
    results = [done.get(timeout=60) for _ in workers]
    for w in workers:
        w.join(5)
    cycles = sum(c for c, _ in results)
    refused = sum(r for _, r in results)
    played, view = fresh_phone_plays(port, room)
    worst = watch.worst_frame_ms()
    # The 30 s after: a frame loop still held up by the churn shows as a stretch without report lines.
    for _ in range(30):
        time.sleep(1)
        now_reports = watch.reports()
        if now_reports != reports:
            reports, last_report = now_reports, time.time()
        stall = max(stall, time.time() - last_report)
    after = rss_kib(pid)
    parts_after = rss_parts_kib(pid)
    parts = f" (anonymous {parts_before[0] // 1024} → {parts_after[0] // 1024} MiB, mapped files {parts_before[1] // 1024} → {parts_after[1] // 1024} MiB)" if parts_before and parts_after else ""
    print(f"churn ({processes} process{'es' if processes > 1 else ''}): {cycles / seconds:.0f} cycles per second for {seconds:.0f} s ({cycles} in all, {refused} refused); "
          f"worst frame {worst if worst is not None else '?'} ms, at most {stall:.0f} s without a report line; RSS {before // 1024} MiB before, {peak // 1024} MiB at most during, {after // 1024} MiB 30 s after "
          f"({(after - before) * 100 / max(before, 1):+.0f} %{parts}); a fresh phone played " + (f"{played:.2f} s after the end ({view})" if played is not None else f"not (its screen: {view or 'none within 30 s'})")
          + f"; the hub's own address held at most {own_peak} connections")


def squat(port, room, seconds, fresh):
    """Six squatters that join, reset after their first screen and rejoin every 18 s; a real phone tries once a second
    meanwhile and leaves as a page does once it has a seat. The squatters keep their tokens and one address, or come
    with fresh tokens from fresh addresses each time (neither a token's shrinking grace nor a limit per address)."""
    squatters = [token() for _ in range(6)]
    rounds = [0]

    def rejoin_all():
        rounds[0] += 1
        for i, t in enumerate(squatters):
            tok, source = (token(), f"127.0.{60 + rounds[0]}.{i + 1}") if fresh else (t, "127.0.6.1")
            s = try_join(port, room, "Squat", source, tok=tok)
            if s:
                first_view(s, timeout=2)
                reset(s)

    rejoin_all()
    tried = admitted = 0
    first_seat = None
    start = last = time.time()
    while time.time() - start < seconds:
        if time.time() - last >= 18:
            rejoin_all()
            last = time.time()
        tried += 1
        at = time.time() - start
        s = try_join(port, room, "Real")
        if s:
            view = first_view(s, timeout=2)
            if view and view != "MaxPlayers":
                admitted += 1
                first_seat = at if first_seat is None else first_seat
            leave(s)
        time.sleep(max(0.0, 1 - (time.time() - start - at)))
    who = "fresh tokens from fresh addresses" if fresh else "six tokens from one address"
    print(f"squat ({who}): six that reset and rejoin every 18 s for {seconds:.0f} s: {admitted} of {tried} real joins (one a second) admitted, "
          + (f"the first {first_seat:.1f} s after the squatters took the seats" if first_seat is not None else "none"))


def evict(port, room):
    """A real player away for 1.6 s while 40 fresh tokens join and reset before the game answers them."""
    real = token()
    s, status = upgrade(port, room)
    send_text(s, json.dumps({"hello": {"token": real, "nickname": "Away"}}))
    first = welcome_device(s)
    view = first_view(s, timeout=3)
    if first is None:
        print("evict: the real player could not join")
        return
    reset(s)
    gone = time.time()
    for _ in range(40):
        q = try_join(port, room, "Crowd", "127.0.6.2")
        if q:
            reset(q)
    time.sleep(max(0.0, 1.6 - (time.time() - gone)))
    back, status = upgrade(port, room)
    send_text(back, json.dumps({"hello": {"token": real, "nickname": "Away"}}))
    device = welcome_device(back)
    again = first_view(back, timeout=3)
    close(back)
    kept = device == first and again != "MaxPlayers"
    print(f"evict: a real player on device {first} ({view}), away for 1.6 s behind 40 joins that reset, came back on device {device} "
          f"with screen {again or 'none (the screen it had)'}: " + ("seat kept" if kept else "seat lost"))


def guess_addresses(n):
    return [f"127.{20 + i // 65025}.{(i // 255) % 255 + 1}.{i % 255 + 1}" for i in range(n)]


def guess(port, room, log, pools, seconds):
    """Wrong room codes from pools of addresses, many at a time; then the right code from another."""
    for n in pools:
        addresses = guess_addresses(n)
        watch = LogWatch(log)
        counts = {"403": 0, "429": 0, "other": 0, "none": 0}
        lock = threading.Lock()
        nxt = [0]
        stop = time.time() + seconds

        def worker():
            while time.time() < stop:
                with lock:
                    source = addresses[nxt[0] % n]
                    nxt[0] += 1
                code = "".join(random.choice(string.ascii_uppercase) for _ in range(4))
                if code == room:
                    continue
                try:
                    s = tcp(port, source, timeout=1.0)
                    s.sendall(f"GET /ws?room={code} HTTP/1.1\r\nHost: {HOST}:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n".encode())
                    head = s.recv(256)
                    s.close()
                    key = head.split(b" ")[1].decode() if head.startswith(b"HTTP/") else "none"
                except OSError:
                    key = "none"
                with lock:
                    counts[key if key in counts else "other"] += 1

        threads = [threading.Thread(target=worker) for _ in range(64)]
        for t in threads:
            t.start()
        for t in threads:
            t.join()
        lines, size = len(watch.lines()), watch.size()
        start = time.time()
        s = join(port, room, "Right")
        right = f"in after {time.time() - start:.2f} s" if s else "refused"
        if s:
            close(s)
        per_minute = 60 / seconds
        print(f"guess from {n} address{'es' if n > 1 else ''}: {counts['403']} wrong codes answered in {seconds:.0f} s ({counts['403'] * per_minute:.0f} a minute), "
              f"{counts['429']} told to wait, {counts['none']} unanswered within 1 s, {nxt[0]} tried; log {lines} lines, {size} bytes "
              f"({size * per_minute / 1e6:.2f} MB a minute); the right code then: {right}")


def table(port, room, addresses, seconds):
    """40 idle connections from each address, reopened as the hub closes them, while real phones join."""
    import selectors
    sel = selectors.DefaultSelector()
    sources = [f"127.0.{7 + i // 250}.{i % 250 + 1}" for i in range(addresses)]

    def open_one(source):
        try:
            s = tcp(port, source, timeout=1)
            s.setblocking(False)
            sel.register(s, selectors.EVENT_READ, source)
        except OSError:
            pass

    for source in sources:
        for _ in range(40):
            open_one(source)
    tried = first = 0
    start = next_try = time.time()
    reopened = 0
    closed = []
    while time.time() - start < seconds:
        for key, _ in sel.select(timeout=0.02):
            try:
                data = key.fileobj.recv(64)
            except OSError:
                data = b""
            if not data:
                sel.unregister(key.fileobj)
                key.fileobj.close()
                closed.append(key.data)
        # Reopened at most 50 every 20 ms, so a hub that closes at once is not hammered without end.
        for source in closed[:50]:
            open_one(source)
            reopened += 1
        del closed[:50]
        time.sleep(0.02)
        if time.time() >= next_try:
            next_try = time.time() + 0.5
            tried += 1
            s = try_join(port, room, "Real")
            if s:
                first += 1
                close(s)
    for key in list(sel.get_map().values()):
        key.fileobj.close()
    print(f"table from {addresses} addresses: 40 idle connections each, {reopened} reopened in {seconds:.0f} s; a real phone joined on its first try {first} of {tried} times")


def stores(dll):
    for store in ("garbage;;=;", "Username=x;Database=y"):
        r = subprocess.run(["dotnet", dll, "--headless", "--frames", "1", "--port", "0", "--store", store], capture_output=True, text=True, timeout=120)
        err = [l for l in r.stderr.splitlines() if l.strip()]
        print(f"store {store!r}: exit code {r.returncode}, {len(err)} lines on stderr, stack trace {'yes' if any(l.startswith('   at ') for l in err) else 'no'}: {(err or [''])[0][:100]}")


def forge(port, room, log):
    """A frame whose key is the word "Exception": refused and quoted in the log; the report's count."""
    for _ in range(50):
        if LogWatch(log).exceptions() is not None:
            break
        time.sleep(0.1)
    s = join(port, room, "Forger")
    before = LogWatch(log).exceptions()
    if s:
        send_text(s, '{"Exception":"System.InvalidOperationException: forged"}')
        frames_until_close(s)
        s.close()
    time.sleep(2.5)
    print(f"forge: a frame keyed \"Exception\" was refused; the run report's exceptions {before} before, {LogWatch(log).exceptions()} after")


def commands(port, room, log, seconds):
    """Three phones at 100 messages a second with a command their screen does not offer, and a weak stick."""
    watch = LogWatch(log)
    phones = [join(port, room, f"Cmd {i}") for i in range(3)]
    phones = [p for p in phones if p]
    start = time.time()
    sent = 0
    while time.time() - start < seconds:
        for p in phones:
            send_text(p, '{"message":{"Ready":true}}' if sent % 2 == 0 else '{"message":{"Joystick":{"position":{"x":0.1,"y":0.2}}}}')
            sent += 1
        time.sleep(max(0.0, start + sent / (100 * len(phones)) - time.time()))
    time.sleep(1)
    for p in phones:
        close(p)
    lines = watch.lines()
    ignored = sum("does not offer it now" in l for l in lines)
    rotating = sum(l.startswith("Rotating only") for l in lines)
    print(f"commands: {len(phones)} phones sent {sent} messages in {seconds:.0f} s; log: {ignored} \"…does not offer it now\" lines, {rotating} \"Rotating only\" lines, {len(lines)} lines in all")


def nickname(port, room, log):
    watch = LogWatch(log)
    tags = "".join(chr(0xE0000 + ord(c)) for c in "HIDDEN")
    for name in ("Tag" + tags + "s", "Z" + "\u0301" * 31 + "oe"):
        s, status = upgrade(port, room)
        send_text(s, json.dumps({"hello": {"token": token(), "nickname": name}}, ensure_ascii=False))
        frames_until_close(s, limit=1)
        close(s)
    time.sleep(0.5)
    joined = [l for l in watch.lines() if " joined as " in l]
    for line in joined[-2:]:
        name = line.split(" joined as ", 1)[1]
        tagged = sum(0xE0000 <= ord(c) <= 0xE007F for c in name)
        marks = name.count(chr(0x301)) + name.count(r"\u0301")
        print(f"nickname: logged as {name[:70]!r}: {tagged} tag characters, {marks} marks on one letter")


def main():
    p = argparse.ArgumentParser()
    p.add_argument("port", type=int)
    p.add_argument("room")
    p.add_argument("pid", type=int)
    p.add_argument("--flood", type=int, default=3000)
    p.add_argument("--cycles", type=float, default=5)
    p.add_argument("--log", default=None, help="the program's log, for frame times and log sizes")
    p.add_argument("--dll", default=None, help="the program, for the --store step")
    p.add_argument("--churn", type=float, default=60)
    p.add_argument("--churn-processes", default="1,2", help="the client processes of each churn, one churn after the other")
    p.add_argument("--guess", type=float, default=20)
    p.add_argument("--squat", type=float, default=30)
    p.add_argument("--table", type=float, default=15)
    # Eviction and squatting last, in that order: the seats they hold would turn the other steps' phones away.
    p.add_argument("--only", default="churn,surrogate,inject,slots,cycles,flood,store,nickname,forge,commands,table,guess,evict,squat")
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
        elif step == "churn":
            for processes in a.churn_processes.split(","):
                churn(a.port, a.room, a.pid, a.log, a.churn, int(processes))
        elif step == "squat":
            squat(a.port, a.room, a.squat, fresh=False)
            # The first squatters' seats are let go before the next come.
            time.sleep(22)
            squat(a.port, a.room, a.squat, fresh=True)
        elif step == "evict":
            evict(a.port, a.room)
        elif step == "guess":
            guess(a.port, a.room, a.log, [1, 1000, 10000, 100000], a.guess)
        elif step == "table":
            table(a.port, a.room, 9, a.table)
            table(a.port, a.room, 100, a.table)
        elif step == "store":
            stores(a.dll)
        elif step == "forge":
            forge(a.port, a.room, a.log)
        elif step == "commands":
            commands(a.port, a.room, a.log, 10)
        elif step == "nickname":
            nickname(a.port, a.room, a.log)
        sys.stdout.flush()
    print(f"rss: {rss_kib(a.pid) // 1024} MiB at the end")


if __name__ == "__main__":
    main()
