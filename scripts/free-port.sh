#!/usr/bin/env bash
# Prints a port on which nothing listens at 127.0.0.1 (a refused connection says so at once;
# bash's own /dev/tcp needs no other tool), from above the range the system gives outgoing
# connections, so none of those holds it.
set -u
for _ in $(seq 200); do
  port=$((61000 + RANDOM % 4536))
  (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; exit 0; }
done
echo "free-port: found no free port on 127.0.0.1" >&2
exit 1
