/*
 * Loads a book's data as a coroutine and hands the decoded map to a callback. Read tries the
 * compressed file, turns to the plain one when that gives no bytes, and yields while each request
 * is pending. Decoding and ReadFileTables then run in one go before onRead is called, so the
 * owner's tables are filled when the callback starts. If no map results, onRead receives null and
 * the tables keep their earlier content.
 */
using System.Collections;
using FabletStandartAssets;
using Platform.Core;
using Platform.Net;

namespace Fablet;

/// <summary>
/// Reads a project folder's data file ("out.datalzf", else "out.data"), decodes it and fills the manager's file
/// and bundle tables from its "files" and "groups" entries. Names that would leave the folder are refused.
/// </summary>
internal sealed class ProjectDataReader
{
    private readonly AssetsManager owner;

    public ProjectDataReader(AssetsManager owner)
    {
        this.owner = owner;
    }

    /// <summary>The reading routine: the decoded map, or null when neither file gives a readable map.</summary>
    public IEnumerator Read(Action<BorMap?> onRead)
    {
        string file = ResourceName.ToUrl(owner.path + "/" + AssetsManager.DataFileName);
        byte[]? bytes = null;

        WebRequest compressed = owner.requestFactory(file + AssetsManager.CompressedSuffix);
        compressed.SendWebRequest();
        while (!compressed.isDone)
        {
            yield return null;
        }

        if (compressed.result == WebRequestResult.Success && compressed.data is not null)
        {
            bytes = ResourceProducer.Decompress(compressed.data, file + AssetsManager.CompressedSuffix, out bool libraryMissing);
            // Without the decompression library the result is dropped, which sends the reader to
            // the plain file below.
            if (libraryMissing)
            {
                bytes = null;
            }
        }

        compressed.Dispose();
        // Only null leads here. Compressed data that unpacks to an empty array, or to bytes that
        // are no valid document, ends in a null map without a second attempt.
        if (bytes is null)
        {
            WebRequest plain = owner.requestFactory(file);
            plain.SendWebRequest();
            while (!plain.isDone)
            {
                yield return null;
            }

            if (plain.result == WebRequestResult.Success)
            {
                bytes = plain.data;
            }
            else
            {
                Log.Error("Project data not readable: " + plain.error);
            }

            plain.Dispose();
        }

        TimeTrace.Mark("project data read");
        BorMap? map;
        using (TimeTrace.Begin("project data decoded"))
        {
            // Empty input skips Decode, so no format error is logged for it.
            map = bytes is { Length: > 0 } ? Decode(bytes) : null;
            if (map is not null)
            {
                ReadFileTables(map);
            }
        }

        onRead(map);
    }

    private static BorMap? Decode(byte[] bytes)
    {
        if (!BOR.TryDecode(bytes, out BorValue root, out BorFormatException? error))
        {
            Log.Error("Project data is not a BOR document: " + error?.Message);
            return null;
        }

        if (root.Kind != BorKind.Map)
        {
            Log.Error("Project data is not a map but " + root.Kind);
            return null;
        }

        return root.AsMap;
    }

    /// <summary>
    /// Expects a decoded map. Entries of the wrong kind and refused names are skipped one at a
    /// time; the rest of the table is still read.
    /// </summary>
    private void ReadFileTables(BorMap map)
    {
        owner.files.Clear();
        owner.bundles.Clear();
        owner.bundleResources.Clear();
        if (map.TryGetValue("files", out BorValue list) && list.Kind == BorKind.List)
        {
            foreach (BorValue entry in list.AsList)
            {
                if (entry.Kind == BorKind.String && Accept(entry.AsString))
                {
                    owner.files.Add(entry.AsString);
                }
            }
        }

        if (!map.TryGetValue("groups", out BorValue groups) || groups.Kind != BorKind.Map)
        {
            return;
        }

        foreach (KeyValuePair<BorValue, BorValue> group in groups.AsMap)
        {
            // The check covers the name with its extension, as that is the file name the resource
            // gets: group "a" is checked as "a.bundle" and stored under the key "a".
            if (group.Key.Kind != BorKind.String || !Accept(group.Key.AsString + ".bundle"))
            {
                continue;
            }

            string groupName = group.Key.AsString;
            var own = new Resource { key = groupName, filename = groupName + ".bundle", type = AssetsManager.Type.Bundle };
            var bundle = new Bundle(groupName, own);
            owner.bundles.Add(bundle);
            // Assigning by key replaces an entry of the same name, so reading the data again does
            // not throw on a duplicate.
            owner.resources[groupName] = own;
            // The bundle is registered by now and stays so, only without members.
            if (group.Value.Kind != BorKind.List)
            {
                continue;
            }

            foreach (BorValue member in group.Value.AsList)
            {
                if (member.Kind == BorKind.String)
                {
                    // A member listed in two groups belongs to the later one.
                    owner.bundleResources[member.AsString] = bundle;
                }
            }
        }
    }

    /// <summary>
    /// Judges the name against the owner's path, which must therefore be set before reading. A
    /// refusal is logged and drops that one entry, not the load.
    /// </summary>
    private bool Accept(string name)
    {
        if (ResourceName.IsSafe(owner.path, name))
        {
            return true;
        }

        Log.Error("Resource name refused: \"" + name + "\" would resolve outside the project folder");
        return false;
    }
}
