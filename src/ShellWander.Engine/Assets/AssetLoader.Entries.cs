/*
 * Holds the records that carry a load from request to completion. An Entry describes one asset by
 * key, type and path and lists the handles waiting for it. An Item is a message: catalog work on a
 * worker thread puts one in the loader's finished queue, and its Kind tells which of its fields
 * are filled. Items keep the frame of their request, because a handle completes in a later frame
 * than the one that asked.
 */
using ShellWander.Engine.Templates;

namespace ShellWander.Engine.Assets;

public sealed partial class AssetLoader
{
    // ---- bookkeeping ----

    internal sealed record TypeLoader(Func<AssetLoadContext, object> Build, Func<AssetLoadContext, object?>? Prepare, string? DefaultExtension,
        Func<string, bool>? LeaveUnread);

    private readonly record struct Instance(AssetHandle? Template, AssetHandle? Handle);

    internal sealed class Entry
    {
        public Entry(string key, Type type, string fullPath, string address, long frame)
        {
            Key = key;
            Type = type;
            FullPath = fullPath;
            Address = address;
            Frame = frame;
        }

        public readonly string Key;
        public readonly Type Type;
        public readonly string FullPath;
        public readonly string Address;
        public readonly long Frame;
        public readonly List<AssetHandle> Waiting = new();
        public int Refs;
        public bool Loaded;
        // The type's loader left the file unread (the asset opens it itself).
        public bool Unread;
        // Set when the type prepares on the worker: the builder the load was asked with.
        public TypeLoader? Loader;
        public object? Asset;
    }

    private enum ItemKind { Read, Done, Catalog }

    /// <summary>
    /// Only the factory methods below set the fields that match a Kind; the rest stay null.
    /// </summary>
    private sealed class Item
    {
        public ItemKind Kind;
        public Entry? Entry;
        public AssetHandle? Handle;
        public byte[]? Bytes;
        public AssetLoadContext? Prepared;
        public object? Result;
        public string? Error;
        public long Frame;

        public static Item Read(Entry entry, byte[]? bytes, AssetLoadContext? prepared, string? error) =>
            new() { Kind = ItemKind.Read, Entry = entry, Bytes = bytes, Prepared = prepared, Error = error, Frame = entry.Frame };

        /// <summary>
        /// Serves a handle whose outcome is already known, such as InitializeAsync called after the
        /// catalog was read, so it still completes through the queue.
        /// </summary>
        public static Item Done(AssetHandle handle, object? result, string? error) =>
            new() { Kind = ItemKind.Done, Handle = handle, Result = result, Error = error, Frame = handle.RequestFrame };

        /// <summary>
        /// Carries no handle: CatalogRead completes those gathered in _initWaiting, and a null
        /// catalog there falls back to the current or empty one.
        /// </summary>
        public static Item Catalog(AssetCatalog? catalog, string? error, long frame) =>
            new() { Kind = ItemKind.Catalog, Result = catalog, Error = error, Frame = frame };
    }
}
