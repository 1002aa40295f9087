# Sourced by .ci/run: runs the test suite and adds its counts to $passed and $failed.

# The solution's test projects (those that say IsTestProject), one name a line.
test_projects() {
    local p
    sed -nE 's/.*<Project Path="([^"]+\.csproj)".*/\1/p' Capsid.slnx | while read -r p; do
        grep -q '<IsTestProject>true</IsTestProject>' "$p" && basename "$p" .csproj
    done
}

# Sums every test assembly's summary line ("Passed!  - Failed: 0, Passed: 17, ...") of a test log.
count_tests() { # LOG
    local f p
    while read -r f p; do
        failed=$((failed + f)); passed=$((passed + p))
    done < <(sed -nE 's/.*(Passed|Failed)! +- Failed: +([0-9]+), Passed: +([0-9]+).*/\2 \3/p' "$1")
}

# The user's folders are swapped for empty ones while the tests run: a test that writes into the real data folder
# leaves something there. The .NET tools keep their own folders (packages, settings, first-run marks).
isolated_home_begin() {
    isolated_root=$(mktemp -d)
    mkdir -p "$isolated_root/home" "$isolated_root/data"
    [ -d "$HOME/.nuget" ] && ln -s "$HOME/.nuget" "$isolated_root/home/.nuget"
    saved_home=$HOME saved_xdg=${XDG_DATA_HOME-}
    export DOTNET_CLI_HOME=${DOTNET_CLI_HOME:-$HOME}
    export HOME="$isolated_root/home" XDG_DATA_HOME="$isolated_root/data"
}

# Prints what a test left in the swapped folders, if anything.
isolated_home_end() {
    export HOME=$saved_home
    if [ -n "$saved_xdg" ]; then export XDG_DATA_HOME=$saved_xdg; else unset XDG_DATA_HOME; fi
    find "$isolated_root" -mindepth 1 \
        -not -path "$isolated_root/home" -not -path "$isolated_root/home/.nuget" \
        -not -path "$isolated_root/data" -not -path "$isolated_root/data/NuGet" -not -path "$isolated_root/data/NuGet/*" \
        | sed "s|^$isolated_root/||" | head -n 20
    rm -rf "$isolated_root"
}

# Runs the README's test command (dotnet test Capsid.slnx, hang timeout set by tests/Directory.Build.props) with
# OPTIONS, its output in LOG. Beyond the failed tests it counts one failure for a run that exited non-zero, was
# aborted (a crashed or hung test host), left a test project without its own summary line, or wrote into the user's
# data folder.
run_test_suite() { # LOG [OPTIONS...]
    local log=$1 rc problems="" project leftovers; shift
    isolated_home_begin
    dotnet test Capsid.slnx "$@" 2>&1 | tee "$log"
    rc=${PIPESTATUS[0]}
    leftovers=$(isolated_home_end)
    count_tests "$log"
    [ "$rc" -eq 0 ] || problems="$problems [dotnet test exited with $rc]"
    grep -q 'Test Run Aborted' "$log" && problems="$problems [the test run was aborted]"
    [ -n "$(test_projects)" ] || problems="$problems [no test projects found in Capsid.slnx]"
    while read -r project; do
        grep -qE "(Passed|Failed)! +- Failed: .* - $project\.dll " "$log" || problems="$problems [no summary from $project]"
    done < <(test_projects)
    [ -z "$leftovers" ] || problems="$problems [tests wrote into the user's folders: $(echo $leftovers)]"
    grep -hoE '[^ ]+_hangdump\.dmp|[^ ]+\.dmp' "$log" | sort -u | sed 's/^/dump: /'
    if [ -n "$problems" ]; then
        echo "tests ($log): FAILED:$problems"
        failed=$((failed + 1))
    else
        echo "tests ($log): ran to the end in every project ($(test_projects | paste -sd ' ')), nothing written into the user's folders"
    fi
}
