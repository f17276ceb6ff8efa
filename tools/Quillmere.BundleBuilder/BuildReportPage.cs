/*
 * Turns the result of a build into a single HTML page. Write creates the folder and saves what
 * Render returns; Render gets its data from Rows, which compares the current build state with the
 * previous one and opens the built bundle files for the stored asset sizes. The bundles therefore
 * have to be in the output folder before the report is made. Removed bundles appear among the
 * changes but are filtered out of the bundle table, the graph and the asset lists. Nothing is kept
 * between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Quillmere.Engine.Bundles;

namespace Quillmere.BundleBuilder;

/// <summary>
/// The build report: one HTML file with nothing outside it (styles inline, the graph as inline SVG)
/// listing every bundle with its size, its assets and their sizes, the dependency graph, and what
/// changed since the previous build of the same output folder.
/// </summary>
public static class BuildReportPage
{
    /// <summary>What became of a bundle between the previous build and this one.</summary>
    public enum Change { Added, Rebuilt, Unchanged, Removed }

    /// <summary>
    /// Sizes are file lengths in bytes. PreviousSize is 0 for an added bundle; Size is 0 and Assets
    /// is empty for a removed one.
    /// </summary>
    public sealed record BundleRow(string Name, Change Change, long Size, long PreviousSize, string[] Dependencies,
        IReadOnlyList<(string Name, AssetKind Kind, int Size)> Assets, string[] AssetsAdded, string[] AssetsRemoved);

    public static void Write(string path, BuildReport report)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written as UTF-8 without a byte order mark; the page's meta tag declares the encoding.
        File.WriteAllText(path, Render(report), new UTF8Encoding(false));
    }

    /// <summary>The rows of the report: this build's bundles, then those that left, by name.</summary>
    public static List<BundleRow> Rows(BuildReport report)
    {
        var rows = new List<BundleRow>();
        foreach (var (name, record) in report.Current.Bundles.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var before = report.Previous.Bundles.GetValueOrDefault(name);
            // The content hash decides, so a bundle that was built again with the same content
            // counts as unchanged.
            var change = before is null ? Change.Added : before.ContentHash != record.ContentHash ? Change.Rebuilt : Change.Unchanged;
            var assets = ReadAssets(ContentBuilder.BundlePath(report.OutDir, name), record);
            var nowNames = record.Assets.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
            var beforeNames = before?.Assets.Select(a => a.Name).ToHashSet(StringComparer.Ordinal) ?? [];
            // An added bundle leaves its list of new assets empty, since all of them are new and
            // would flood the changes table. Otherwise the two differences apply: with a and b
            // before and b and c now, c was added and a removed.
            rows.Add(new BundleRow(name, change, record.FileLength, before?.FileLength ?? 0, record.Dependencies, assets,
                before is null ? [] : nowNames.Except(beforeNames).Order(StringComparer.Ordinal).ToArray(),
                beforeNames.Except(nowNames).Order(StringComparer.Ordinal).ToArray()));
        }
        // Bundles found just in the previous state. Their size of 0 keeps them out of the page's
        // total, and all their assets are listed as removed.
        foreach (var (name, record) in report.Previous.Bundles.Where(kv => !report.Current.Bundles.ContainsKey(kv.Key)).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            rows.Add(new BundleRow(name, Change.Removed, 0, record.FileLength, record.Dependencies, [], [], record.Assets.Select(a => a.Name).ToArray()));
        return rows;
    }

    /// <summary>The assets of a built bundle with their stored sizes; the build record's list when the file cannot be read.</summary>
    private static List<(string, AssetKind, int)> ReadAssets(string path, BundleRecord record)
    {
        try
        {
            using var file = BundleFile.Open(path);
            // The list is built before the using closes the file, as a lazy query would read the
            // entries too late.
            return file.Entries.Select(e => (e.Name, e.Kind, e.Length)).ToList();
        }
        catch (Exception e) when (e is IOException or BundleFormatException or UnauthorizedAccessException)
        {
            // The build record is used without sizes here, so these assets show as 0 B instead of
            // the whole report failing.
            return record.Assets.Select(a => (a.Name, a.Kind, 0)).ToList();
        }
    }

    public static string Render(BuildReport report)
    {
        var rows = Rows(report);
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Bundle build report</title>
            <style>
            body{font:14px/1.45 system-ui,sans-serif;margin:24px;color:#1d2330;background:#f7f8fa}
            h1{font-size:22px;margin:0 0 4px}h2{font-size:17px;margin:28px 0 8px}
            table{border-collapse:collapse;background:#fff;min-width:60%}
            th,td{padding:4px 10px;border-bottom:1px solid #e3e6eb;text-align:left;vertical-align:top}
            td.n{text-align:right;font-variant-numeric:tabular-nums}
            .Added{color:#137333}.Rebuilt{color:#b06000}.Removed{color:#c5221f}.Unchanged{color:#5f6b7a}
            details{background:#fff;border:1px solid #e3e6eb;margin:6px 0;padding:6px 10px}
            summary{cursor:pointer;font-weight:600}code{font-size:13px}
            svg text{font:12px system-ui,sans-serif}
            </style></head><body>
            """);
        html.Append("<h1>Bundle build report</h1><p>")
            .Append(Esc($"{report.BundleCount} bundles: {report.Built} built, {report.UpToDate} up to date, {report.Removed} removed; " +
                        $"total {Size(rows.Sum(r => r.Size))}. Written {DateTime.Now:yyyy-MM-dd HH:mm:ss}."))
            .Append("</p>");

        html.Append("<h2>Changes since the previous build</h2>");
        // Asset lists are tested as well as the change, so a bundle whose hash stayed the same
        // still shows up if its asset names differ.
        var changed = rows.Where(r => r.Change != Change.Unchanged || r.AssetsAdded.Length > 0 || r.AssetsRemoved.Length > 0).ToList();
        // With no previous state every bundle counts as added, so one sentence replaces a table
        // that would repeat the whole list.
        if (report.Previous.Bundles.Count == 0) html.Append("<p>This is the first build of this output folder.</p>");
        else if (changed.Count == 0) html.Append("<p>Nothing changed.</p>");
        else
        {
            html.Append("<table><tr><th>bundle</th><th>change</th><th>size</th><th>assets</th></tr>");
            foreach (var r in changed)
            {
                // A rebuilt bundle going from 1024 to 1536 bytes reads "1.0 KiB → 1.5 KiB (+512
                // B)".
                string sizes = r.Change switch
                {
                    Change.Added => Size(r.Size),
                    Change.Removed => "was " + Size(r.PreviousSize),
                    _ => $"{Size(r.PreviousSize)} → {Size(r.Size)} ({Signed(r.Size - r.PreviousSize)})",
                };
                var assets = string.Join(", ", r.AssetsAdded.Select(a => "+" + a).Concat(r.AssetsRemoved.Select(a => "−" + a)));
                html.Append($"<tr><td><code>{Esc(r.Name)}</code></td><td class=\"{r.Change}\">{r.Change.ToString().ToLowerInvariant()}</td><td>{Esc(sizes)}</td><td>{Esc(assets)}</td></tr>");
            }
            html.Append("</table>");
        }

        html.Append("<h2>Bundles</h2><table><tr><th>bundle</th><th>size</th><th>assets</th><th>dependencies (complete)</th><th>change</th></tr>");
        // The link target must match the id of the details element written further down; both come
        // from Id.
        foreach (var r in rows.Where(r => r.Change != Change.Removed))
            html.Append($"<tr><td><a href=\"#b-{Id(r.Name)}\"><code>{Esc(r.Name)}</code></a></td><td class=\"n\">{Size(r.Size)}</td><td class=\"n\">{r.Assets.Count}</td>" +
                        $"<td>{Esc(r.Dependencies.Length == 0 ? "—" : string.Join(", ", r.Dependencies))}</td><td class=\"{r.Change}\">{r.Change.ToString().ToLowerInvariant()}</td></tr>");
        html.Append("</table>");

        html.Append("<h2>Dependency graph</h2><p>Each arrow points from a bundle to a bundle it needs; columns are depth of dependency (leftmost needs nothing).</p>");
        // Removed bundles must be left out, because Graph looks each row up in the current state
        // and would throw on a missing name.
        html.Append(Graph(rows.Where(r => r.Change != Change.Removed).ToList(), report.Current));

        html.Append("<h2>Assets</h2>");
        foreach (var r in rows.Where(r => r.Change != Change.Removed))
        {
            html.Append($"<details id=\"b-{Id(r.Name)}\"><summary><code>{Esc(r.Name)}</code> — {r.Assets.Count} assets, {Size(r.Size)}</summary><table><tr><th>asset</th><th>kind</th><th>stored size</th></tr>");
            // Largest assets first; equal sizes are ordered by name so that the order is stable.
            foreach (var (name, kind, size) in r.Assets.OrderByDescending(a => a.Size).ThenBy(a => a.Name, StringComparer.Ordinal))
                html.Append($"<tr><td><code>{Esc(name)}</code></td><td>{kind}</td><td class=\"n\">{Size(size)}</td></tr>");
            html.Append("</table></details>");
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }

    /// <summary>An inline SVG: bundles placed in columns by the length of their longest dependency chain, arrows to what they need.</summary>
    private static string Graph(List<BundleRow> rows, BuildState state)
    {
        if (rows.Count == 0) return "<p>No bundles.</p>";
        // Dependencies on bundles outside the current state are dropped, as they have no box for
        // an arrow to end at.
        var direct = rows.ToDictionary(r => r.Name, r => state.Bundles[r.Name].DirectDependencies.Where(d => state.Bundles.ContainsKey(d)).ToArray(), StringComparer.Ordinal);
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        // Longest chain of dependencies below a bundle, remembered per name so shared dependencies
        // are computed once. If A needs B and C, and B needs C, then C is 0, B is 1 and A is 2.
        // The guard counts the steps down; a chain without a cycle cannot take more steps than
        // there are bundles.
        int Depth(string n, int guard)
        {
            if (depth.TryGetValue(n, out var d)) return d;
            if (guard > direct.Count) return 0; // a cycle would be a builder error; draw rather than hang
            d = direct.TryGetValue(n, out var deps) && deps.Length > 0 ? deps.Max(x => Depth(x, guard + 1)) + 1 : 0;
            return depth[n] = d;
        }
        // Fills the depth table for every row; the grouping below reads it directly and would
        // throw on a missing entry.
        foreach (var r in rows) Depth(r.Name, 0);
        // One column per depth, shallowest first, with names in ordinal order inside a column.
        var columns = rows.GroupBy(r => depth[r.Name]).OrderBy(g => g.Key).Select(g => g.Select(r => r.Name).Order(StringComparer.Ordinal).ToList()).ToList();
        const int boxW = 210, boxH = 26, colGap = 90, rowGap = 14, pad = 12;
        // Top left corner of each box. The third box of the second column lies at x = 12 + 1 *
        // (210 + 90) = 312 and y = 12 + 2 * (26 + 14) = 92.
        var at = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal);
        for (int c = 0; c < columns.Count; c++)
            for (int i = 0; i < columns[c].Count; i++)
                at[columns[c][i]] = (pad + c * (boxW + colGap), pad + i * (boxH + rowGap));
        // The last column and row have no gap after them, so one gap is taken off again. Two
        // columns with at most three boxes give 24 + 600 - 90 = 534 by 24 + 120 - 14 = 130.
        int width = pad * 2 + columns.Count * (boxW + colGap) - colGap, height = pad * 2 + columns.Max(c => c.Count) * (boxH + rowGap) - rowGap;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\" style=\"background:#fff;border:1px solid #e3e6eb\">");
        // refX 10 is the tip of the arrowhead, so the tip and not its base touches the box.
        svg.Append("<defs><marker id=\"arrow\" viewBox=\"0 0 10 10\" refX=\"10\" refY=\"5\" markerWidth=\"7\" markerHeight=\"7\" orient=\"auto\"><path d=\"M0,0L10,5L0,10z\" fill=\"#7a8699\"/></marker></defs>");
        foreach (var (name, deps) in direct)
            foreach (var dep in deps)
            {
                var (fx, fy) = at[name];
                var (tx, ty) = at[dep];
                // Runs from the middle of the left edge of the bundle to the middle of the right
                // edge of the one it needs, which stands in a column further left.
                svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{fx}\" y1=\"{fy + boxH / 2}\" x2=\"{tx + boxW}\" y2=\"{ty + boxH / 2}\" stroke=\"#9aa5b5\" stroke-width=\"1.3\" marker-end=\"url(#arrow)\"/>");
            }
        foreach (var r in rows)
        {
            var (x, y) = at[r.Name];
            string fill = r.Change switch { Change.Added => "#e6f4ea", Change.Rebuilt => "#fef3e0", _ => "#eef1f6" };
            // A name of 31 characters or more is cut to 29 and an ellipsis to fit the box; the
            // title element keeps the full name as a tooltip.
            string label = r.Name.Length > 30 ? r.Name[..29] + "…" : r.Name;
            svg.Append(CultureInfo.InvariantCulture, $"<g><title>{Esc(r.Name)}: {Size(r.Size)}, {r.Assets.Count} assets</title><rect x=\"{x}\" y=\"{y}\" width=\"{boxW}\" height=\"{boxH}\" rx=\"4\" fill=\"{fill}\" stroke=\"#7a8699\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 8}\" y=\"{y + 17}\">{Esc(label)}</text></g>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// Bundle and asset names go through here before they enter the HTML or SVG, so characters such
    /// as &lt; or &amp; show as text.
    /// </summary>
    private static string Esc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Makes the anchor for a bundle: "ui/shop" becomes "ui-shop". Links and targets must both use
    /// it.
    /// </summary>
    private static string Id(string name) => name.Replace('/', '-');

    /// <summary>
    /// Units step at 1024: 1023 gives "1023 B", 1536 gives "1.5 KiB" and 1572864 gives "1.50 MiB".
    /// The invariant culture keeps the decimal point on every machine.
    /// </summary>
    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.00", CultureInfo.InvariantCulture) + " MiB",
    };

    /// <summary>
    /// The sign is written apart from the amount, because a negative number would match the first
    /// arm of Size: -2048 has to read "−2.0 KiB", not "-2048 B".
    /// </summary>
    private static string Signed(long delta) => (delta >= 0 ? "+" : "−") + Size(Math.Abs(delta));
}
