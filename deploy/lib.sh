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
