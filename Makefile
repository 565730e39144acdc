# Korvane: `make run` shows the sample client, `make test` runs every test.
SHELL := /bin/bash
DOTNET ?= dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT := 1
export DOTNET_NOLOGO := 1
BUILD := build
CONTENT_OUT := $(BUILD)/content
# the development signing key: made once, kept outside the repository; `make run` trusts its public half
DEV_KEY := $(BUILD)/keys/manifest-key.pem

.PHONY: run dev test deps build pack api lint clean bench deploy dist

deps:
	@bash scripts/deps.sh

build: deps
	@$(DOTNET) build Korvane.sln -c Debug -v quiet -nologo -clp:ErrorsOnly

# The packed content is rebuilt only when content/, the packer or the engine's bundle and template code changed.
pack: $(CONTENT_OUT)/files.txt api
	@mkdir -p docs && cp $(API_OUT)/api.md docs/api.md

# The authoring files made from the binding table (lint standard, editor annotations, API reference),
# rebuilt when the host's code changed. make pack also refreshes docs/api.md; make test only checks it.
API_OUT := $(BUILD)/lua-api
api: $(API_OUT)/luacheck_std.lua

$(API_OUT)/luacheck_std.lua: $(shell find src -name '*.cs' -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null)
	@$(DOTNET) run --project src/Korvane.App -v quiet -- --write-api $(API_OUT)

# The packed content as a static update tree plus its nginx server block (build/deploy; docs/deploy.md).
deploy: pack
	@$(DOTNET) run --project tools/Korvane.Pack -v quiet -- deploy $(CONTENT_OUT) $(BUILD)/deploy $(DEPLOY_ARGS)

# The installable client: build/dist/korvane-<version>-linux-x64.tar.gz and korvane_<version>_amd64.deb;
# the game server: build/dist/korvane-server_<version>_amd64.deb.
# RELEASE_KEY=FILE: the public key the shipped client trusts (default the development key; dist says which).
dist: deps pack
	@KORVANE_RELEASE_KEY=$(RELEASE_KEY) bash scripts/dist.sh
	@bash scripts/dist-server.sh

# The content's scripts against the host's API and the content's own globals.
lint: deps api
	@luacheck --config content/.luacheckrc content/lua

$(CONTENT_OUT)/files.txt: $(DEV_KEY) $(shell find content tools/Korvane.Pack src/Brenmark/Bundles src/Brenmark/Templates -type f -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null)
	@$(PACK_INPUTS_CHECK)
	@$(DOTNET) run --project tools/Korvane.Pack -v quiet -- content $(CONTENT_OUT) --key $(DEV_KEY) && touch $@

# the development signing key is made by the packer, so the same checks come first
$(DEV_KEY):
	@$(PACK_INPUTS_CHECK)
	@$(DOTNET) run --project tools/Korvane.Pack -v quiet -- keygen $(dir $(DEV_KEY))

PACK_INPUTS_CHECK = if [ ! -d content ] || [ -z "$$(ls -A content 2>/dev/null)" ]; then \
	  echo "pack: nothing to pack: the content folder content/ is missing or empty" >&2; exit 1; fi; \
	if [ ! -f tools/Korvane.Pack/Program.cs ]; then \
	  echo "pack: the content packer tools/Korvane.Pack is missing" >&2; exit 1; fi

test: deps $(CONTENT_OUT)/files.txt api
	@bash scripts/test.sh

run: deps pack
	@bash scripts/run.sh

# make run with the development client: saved content reaches the running window (docs/authoring.md)
dev: deps pack
	@KORVANE_DEV=1 bash scripts/run.sh

bench: deps
	$(DOTNET) run --project bench/Korvane.Bench -c Release -- $(ARGS)

clean:
	rm -rf $(BUILD)
