# Helpers shared by deploy/up and deploy/smoke (sourced, not run).

# render TEMPLATE OUTPUT NAME=VALUE...: writes TEMPLATE with every @NAME@ replaced by VALUE.
render() {
  local template=$1 output=$2 text pair
  shift 2
  text=$(<"$template")
  shopt -u patsub_replacement 2>/dev/null || true # an '&' in a value stays an '&'
  for pair in "$@"; do
    text=${text//@${pair%%=*}@/${pair#*=}}
  done
  if grep -q '@[A-Z_]*@' <<<"$text"; then
    echo "render: $template: $(grep -o '@[A-Z_]*@' <<<"$text" | sort -u | tr '\n' ' ')left unfilled" >&2
    return 1
  fi
  printf '%s\n' "$text" >"$output"
}

# A loopback port that nothing listened on a moment ago, below the range the system hands out to
# outgoing connections (32768 and up), which the servers' own connections take while others start.
free_port() {
  local p
  while :; do
    p=$((20000 + RANDOM % 12000))
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}

# A random secret: 32 bytes as hex.
new_secret() { openssl rand -hex 32; }

# wait_http URL [CURL-OPTIONS...]: waits up to 60 s for URL to answer 200.
wait_http() {
  local url=$1
  shift
  for _ in $(seq 600); do
    [ "$(curl -s -o /dev/null -w '%{http_code}' "$@" "$url" 2>/dev/null)" = 200 ] && return 0
    sleep 0.1
  done
  echo "no answer 200 from $url" >&2
  return 1
}

# install_missing PACKAGE...: installs the Debian packages named (those whose command or file the caller
# found missing), once, without questions; nothing when none is named.
install_missing() {
  [ $# -gt 0 ] || return 0
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq "$@"
}

# pg_bindir: the folder of PostgreSQL's server programs (initdb, pg_ctl): TILLORA_PG_BIN when set,
# else pg_ctl's folder on PATH, else the newest of Debian's packages; nothing when none is there.
pg_bindir() {
  if [ -n "${TILLORA_PG_BIN:-}" ]; then echo "$TILLORA_PG_BIN"; return; fi
  local ctl
  ctl=$(command -v pg_ctl 2>/dev/null || ls /usr/lib/postgresql/*/bin/pg_ctl 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$ctl" ] && dirname "$(readlink -f "$ctl")" # a link on PATH stands for the folder it points into
}

# as_pg COMMAND: runs COMMAND as the postgres user when this shell is root (initdb refuses root).
as_pg() { if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "$*"; else sh -c "$*"; fi; }
