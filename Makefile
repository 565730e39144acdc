# Korvane: `make run` shows the sample client, `make test` runs every test.
SHELL := /bin/bash
DOTNET ?= dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT := 1
export DOTNET_NOLOGO := 1
BUILD := build
CONTENT_OUT := $(BUILD)/content
# the development signing key: made once, kept outside the repository; `make run` trusts its public half
DEV_KEY := $(BUILD)/keys/manifest-key.pem

.PHONY: run test deps build pack clean bench

deps:
	@bash scripts/deps.sh

build: deps
	@$(DOTNET) build Korvane.sln -c Debug -v quiet -nologo -clp:ErrorsOnly

# The packed content is rebuilt only when content/, the packer or the engine's bundle and template code changed.
pack: $(CONTENT_OUT)/files.txt

$(CONTENT_OUT)/files.txt: $(DEV_KEY) $(shell find content tools/Korvane.Pack src/Brenmark/Bundles src/Brenmark/Templates -type f -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null)
	@if [ -d content ] && [ -n "$$(ls -A content 2>/dev/null)" ] && [ -f tools/Korvane.Pack/Program.cs ]; then \
	  $(DOTNET) run --project tools/Korvane.Pack -v quiet -- content $(CONTENT_OUT) --key $(DEV_KEY) && touch $@; \
	else mkdir -p $(CONTENT_OUT); touch $@; fi

$(DEV_KEY):
	@$(DOTNET) run --project tools/Korvane.Pack -v quiet -- keygen $(dir $(DEV_KEY))

test: deps pack
	@bash scripts/test.sh

run: deps pack
	@bash scripts/run.sh

bench: deps
	$(DOTNET) run --project bench/Korvane.Bench -c Release -- $(ARGS)

clean:
	rm -rf $(BUILD)
