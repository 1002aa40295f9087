using Capsid.Engine;

namespace Capsid.Desktop;

/// <summary>Encodes and writes captured pictures on a worker. Each capture under way has a slot with its own pixel
/// buffer; a slot is reused once its file is written, so that handing a picture over allocates nothing after the
/// first of its size. Slots are taken, handed and completed on the game's thread.</summary>
public sealed class CaptureWriter
{
    private readonly List<Slot> slots = new(2);
    private Slot? reserved;

    private sealed class Slot : IThreadPoolWorkItem
    {
        public ScreenCaptureRequest? request;
        public string path = "";
        public int width, height;
        public byte[] rgba = [];
        public string? failure;
        private volatile bool written;

        public bool Written { get => written; set => written = value; }

        public void Execute()
        {
            // Whatever goes wrong is reported on the game's thread, never thrown on the worker.
            try { failure = Write(path, width, height, rgba); }
            catch (Exception e) { failure = "the image couldn't be written: " + e.Message; }
            written = true;
        }
    }

    /// <summary>Whether no picture is being written.</summary>
    public bool Idle
    {
        get
        {
            foreach (var slot in slots) if (slot.request != null) return false;
            return true;
        }
    }

    /// <summary>A buffer of exactly <paramref name="width"/> × <paramref name="height"/> RGBA pixels, top row first,
    /// to fill and pass on with <see cref="Hand"/>.</summary>
    public byte[] Reserve(int width, int height)
    {
        Slot? slot = null;
        for (int i = 0; i < slots.Count && slot == null; i++)
            if (slots[i].request == null && slots[i] != reserved) slot = slots[i];
        if (slot == null) slots.Add(slot = new Slot());
        int length = width * height * 4;
        if (slot.rgba.Length != length) slot.rgba = new byte[length];
        slot.width = width;
        slot.height = height;
        reserved = slot;
        return slot.rgba;
    }

    /// <summary>Writes the buffer last reserved into <paramref name="request"/>'s file, on a worker.</summary>
    public void Hand(ScreenCaptureRequest request)
    {
        var slot = reserved ?? throw new InvalidOperationException("No capture buffer was reserved.");
        reserved = null;
        slot.request = request;
        slot.path = Path.GetFullPath(request.path);
        slot.Written = false;
        ThreadPool.UnsafeQueueUserWorkItem(slot, preferLocal: false);
    }

    /// <summary>Completes the requests whose files are written (or failed).</summary>
    public void Pump()
    {
        foreach (var slot in slots)
        {
            if (slot.request == null || !slot.Written) continue;
            var request = slot.request;
            slot.request = null;
            request.Complete(slot.failure);
        }
    }

    /// <summary>Waits for the writes under way (before closing, so that no picture is lost half-written).</summary>
    public void Finish()
    {
        foreach (var slot in slots)
            while (slot.request != null && !slot.Written) Thread.Sleep(1);
        Pump();
    }

    /// <summary>Writes a picture as a PNG through a temporary file; the reason it failed, or null.</summary>
    public static string? Write(string path, int width, int height, byte[] rgba)
    {
        try
        {
            Png.Save(path, width, height, rgba);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DiskWrites.Reason(e);
        }
    }
}
