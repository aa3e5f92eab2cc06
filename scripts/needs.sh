#!/usr/bin/env bash
# What the tests and the window need on a Debian machine besides the .NET SDK. Sourced by test.sh and .ci/run:
# `install_needs` installs what is missing when it can (root and apt-get), or names what to install and fails.

# Debian packages, each with a check that says whether it is already there.
missing_packages() {
  local need=()
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
  dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri libgl1 libglx-mesa0)
  # the match played in the window clicks and types through the X server's test extension
  dpkg -s libxtst6 >/dev/null 2>&1 || need+=(libxtst6)
  command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
  dpkg -s fonts-wqy-microhei >/dev/null 2>&1 || need+=(fonts-wqy-microhei fonts-dejavu-core fonts-noto-core)
  # colour emoji, and the CJK faces the game's own fonts are cut from when the content is built
  dpkg -s fonts-noto-color-emoji >/dev/null 2>&1 || need+=(fonts-noto-color-emoji)
  dpkg -s fonts-noto-cjk >/dev/null 2>&1 || need+=(fonts-noto-cjk)
  # the patcher is also tested against a real web server, started by the test on a loopback port
  command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
  # nothing at all when nothing is missing (an empty line would read as one package to install)
  [ ${#need[@]} -eq 0 ] || printf '%s\n' "${need[@]}"
}

install_needs() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "needs the .NET 10 SDK (dotnet on PATH): https://dot.net" >&2
    return 1
  fi
  local need
  mapfile -t need < <(missing_packages)
  if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "installing ${need[*]}" >&2
      export DEBIAN_FRONTEND=noninteractive
      # packages with a service (nginx) must not start it: the tests start their own on a free port
      local policy=/usr/sbin/policy-rc.d made=0
      if [ ! -e "$policy" ]; then printf '#!/bin/sh\nexit 101\n' > "$policy" && chmod +x "$policy" && made=1; fi
      apt-get update -qq && apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
      local rc=$?
      [ "$made" = 1 ] && rm -f "$policy"
      [ "$rc" = 0 ] || return 1
    else
      echo "the tests need these Debian packages: sudo apt-get install ${need[*]}" >&2
      return 1
    fi
  fi
  # No sound card at all: a null ALSA device lets the audio device open quietly (a machine with one is left alone).
  if [ ! -e /dev/snd ] && [ ! -f "$HOME/.asoundrc" ]; then
    printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc"
  fi
  return 0
}
