#!/usr/bin/env bash
# Installs what a fresh machine of this kind lacks for the window, fonts, the nginx,
# Varnish (origin and caching edge) and tinyproxy (forward proxy) integration tests and the transfer benchmarks. Only acts
# as root; elsewhere it says what is missing and goes on.
set -u
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
# libXtst: the window tests click through the X server's test extension.
for lib in libXcursor.so.1 libXi.so.6 libXinerama.so.1 libXrandr.so.2 libXtst.so.6; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || need+=("$(case $lib in
    libXcursor*) echo libxcursor1;; libXi.*) echo libxi6;; libXinerama*) echo libxinerama1;; libXtst*) echo libxtst6;; *) echo libxrandr2;; esac)")
done
fc-list 2>/dev/null | grep -qi 'wqy\|cjk\|droid' || [ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx-light)
[ -x /usr/sbin/varnishd ] || need+=(varnish)
# The proxy tests send downloads through a real forward proxy.
[ -x /usr/bin/tinyproxy ] || [ -x /usr/sbin/tinyproxy ] || need+=(tinyproxy)
# The transfer benchmarks (bench/run.sh) compare with aria2c.
command -v aria2c >/dev/null 2>&1 || need+=(aria2)
# The pass over a delayed link (bench/delayed-link.sh): vde_switch, wirefilter and ping.
command -v wirefilter >/dev/null 2>&1 || need+=(vde2)
command -v ping >/dev/null 2>&1 || need+=(iputils-ping)
# The patch benchmark compares with the zstd command line's --patch-from and with bsdiff.
command -v zstd >/dev/null 2>&1 || need+=(zstd)
command -v bsdiff >/dev/null 2>&1 || need+=(bsdiff)
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null && apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null \
    || echo "warning: could not install ${need[*]}; window, nginx and Varnish tests will be skipped" >&2
else
  echo "note: missing ${need[*]} (run as root to install); window, nginx and Varnish tests will be skipped" >&2
fi
exit 0
