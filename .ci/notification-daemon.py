#!/usr/bin/python3
"""A stand-in for the desktop notification daemon, for CI.

Owns org.freedesktop.Notifications on the session bus given by DBUS_SESSION_BUS_ADDRESS and answers the calls
a client makes (Notify, CloseNotification, GetCapabilities, GetServerInformation). Every Notify is written to the
log file as one tab-separated line: a sequence number, the application name, the summary and the body. The
daemon exits after the given number of seconds, or earlier on SIGTERM.

usage: notification-daemon.py LOG_FILE [SECONDS]
"""
import signal
import sys

import dbus
import dbus.service
from dbus.mainloop.glib import DBusGMainLoop
from gi.repository import GLib

NAME = "org.freedesktop.Notifications"
PATH = "/org/freedesktop/Notifications"


def one_line(text):
    return " ".join(str(text).replace("\t", " ").split())


class Daemon(dbus.service.Object):
    def __init__(self, bus, log):
        super().__init__(bus, PATH)
        self.log = log
        self.count = 0

    @dbus.service.method(NAME, in_signature="susssasa{sv}i", out_signature="u")
    def Notify(self, app_name, replaces_id, app_icon, summary, body, actions, hints, timeout):
        self.count += 1
        self.log.write(f"{self.count}\t{one_line(app_name)}\t{one_line(summary)}\t{one_line(body)}\n")
        self.log.flush()
        return dbus.UInt32(self.count)

    @dbus.service.method(NAME, in_signature="u", out_signature="")
    def CloseNotification(self, notification_id):
        pass

    @dbus.service.method(NAME, in_signature="", out_signature="as")
    def GetCapabilities(self):
        return ["body"]

    @dbus.service.method(NAME, in_signature="", out_signature="ssss")
    def GetServerInformation(self):
        return ("ci-notification-daemon", "jigsaw", "1.0", "1.2")


def main():
    if len(sys.argv) not in (2, 3):
        sys.stderr.write(__doc__)
        return 2
    seconds = int(sys.argv[2]) if len(sys.argv) == 3 else 300
    DBusGMainLoop(set_as_default=True)
    bus = dbus.SessionBus()
    if bus.request_name(NAME, dbus.bus.NAME_FLAG_DO_NOT_QUEUE) != dbus.bus.REQUEST_NAME_REPLY_PRIMARY_OWNER:
        sys.stderr.write(f"{NAME} is owned by another process\n")
        return 1
    loop = GLib.MainLoop()
    with open(sys.argv[1], "w", encoding="utf-8") as log:
        Daemon(bus, log)
        GLib.timeout_add_seconds(seconds, loop.quit)
        GLib.unix_signal_add(GLib.PRIORITY_DEFAULT, signal.SIGTERM, loop.quit)
        print("ready", flush=True)
        loop.run()
    return 0


if __name__ == "__main__":
    sys.exit(main())
