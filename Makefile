# Korvane: `make run` shows the sample client, `make test` runs every test.
SHELL := /bin/bash
DOTNET ?= dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT := 1
export DOTNET_NOLOGO := 1
BUILD := build
CONTENT_OUT := $(BUILD)/content

.PHONY: run test deps build pack clean bench

deps:
	@bash scripts/deps.sh

build: deps
	@$(DOTNET) build Korvane.sln -c Debug -v quiet -nologo -clp:ErrorsOnly

# The packed content is rebuilt only when content/, the packer or the engine's bundle and template code changed.
pack: $(CONTENT_OUT)/files.txt

$(CONTENT_OUT)/files.txt: $(shell find content tools/Korvane.Pack src/Brenmark/Bundles src/Brenmark/Templates -type f -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null)
	@if [ ! -d content ] || [ -z "$$(ls -A content 2>/dev/null)" ]; then \
	  echo "pack: nothing to pack: the content folder content/ is missing or empty" >&2; exit 1; fi
	@if [ ! -f tools/Korvane.Pack/Program.cs ]; then \
	  echo "pack: the content packer tools/Korvane.Pack is missing" >&2; exit 1; fi
	@$(DOTNET) run --project tools/Korvane.Pack -v quiet -- content $(CONTENT_OUT) && touch $@

test: deps pack
	@bash scripts/test.sh

run: deps pack
	@bash scripts/run.sh

bench: deps
	$(DOTNET) run --project bench/Korvane.Bench -c Release -- $(ARGS)

clean:
	rm -rf $(BUILD)
