namespace ioframework;

public enum PackerError
{
    Success = 0,
    /// <summary>More bytes are needed.</summary>
    Running = 1,
    /// <summary>The stream broke the framing rules.</summary>
    Failed = 2,
}

/// <summary>Cuts a byte stream of length-prefixed frames into frame bodies.</summary>
public class Extractor
{
    public const int HearderLen = 2;

    // True once the current frame's length field has been consumed.
    private bool _headerExtracted;
    // Body length of the current frame; meaningful only while _headerExtracted.
    private ushort _packageLen;
    // Exactly _packageLen bytes while a frame is in progress.
    private byte[] _body = System.Array.Empty<byte>();
    // Bytes of _body filled so far; below _packageLen while a frame is in progress.
    private ushort _alreadyExtractedLen;
    // A span-fed stream may end between the two bytes of a length field: the first one waits here.
    private int _pendingHeaderByte = -1;

    public Extractor(ushort packMaxSize)
    {
        PackageMaxSize = packMaxSize;
    }

    /// <summary>Completed frame bodies, oldest first.</summary>
    public Queue<byte[]> Packages { get; } = new();

    public ushort PackageMaxSize { get; }

    /// <summary>
    /// Consumes as much of <paramref name="buffer"/> as possible. Returns <see cref="PackerError.Running"/>
    /// once the input is exhausted, <see cref="PackerError.Failed"/> on a body above the limit.
    /// </summary>
    public PackerError Process(CircularBuffer buffer, ref ushort count)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                PackerError header = ProcessHeader(buffer);
                if (header != PackerError.Success)
                    return header;
            }

            PackerError body = ProcessBody(buffer);
            if (body != PackerError.Success)
                return body;

            count++;
            Packages.Enqueue(_body);
            Reset();
        }
    }

    /// <summary>
    /// Cuts frames straight out of <paramref name="input"/>, which is consumed whole: a frame it ends
    /// inside is completed by the next call. Returns <see cref="PackerError.Running"/> once the input is
    /// exhausted, <see cref="PackerError.Failed"/> on a body above the limit.
    /// </summary>
    public PackerError Process(ReadOnlySpan<byte> input, ref ushort count)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                if (input.IsEmpty)
                    return PackerError.Running;
                if (_pendingHeaderByte < 0 && input.Length == 1)
                {
                    _pendingHeaderByte = input[0];
                    return PackerError.Running;
                }

                int low = _pendingHeaderByte >= 0 ? _pendingHeaderByte : input[0];
                int used = _pendingHeaderByte >= 0 ? 1 : 2;
                PackerError header = BeginBody((ushort)(low | (input[used - 1] << 8)));
                if (header != PackerError.Success)
                    return header;
                _pendingHeaderByte = -1;
                input = input[used..];
            }

            int k = Math.Min(_packageLen - _alreadyExtractedLen, input.Length);
            input[..k].CopyTo(_body.AsSpan(_alreadyExtractedLen));
            input = input[k..];
            _alreadyExtractedLen += (ushort)k;
            if (_alreadyExtractedLen < _packageLen)
                return PackerError.Running;

            count++;
            Packages.Enqueue(_body);
            Reset();
        }
    }

    public void Reset()
    {
        _pendingHeaderByte = -1;
        _body = System.Array.Empty<byte>();
        _headerExtracted = false;
        _packageLen = 0;
        _alreadyExtractedLen = 0;
    }

    private PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < HearderLen)
            return PackerError.Running;

        byte[] bytes = buffer.Buffer;
        int head = buffer.Head;
        PackerError header = BeginBody((ushort)(bytes[head] | (bytes[head + 1] << 8)));
        if (header == PackerError.Success)
            buffer.MoveByRead(HearderLen);
        return header;
    }

    private PackerError BeginBody(ushort length)
    {
        _packageLen = length;
        if (_packageLen > PackageMaxSize)
        {
            Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", _packageLen, PackageMaxSize);
            return PackerError.Failed;
        }

        _body = _packageLen == 0 ? System.Array.Empty<byte>() : new byte[_packageLen];
        _headerExtracted = true;
        return PackerError.Success;
    }

    private PackerError ProcessBody(CircularBuffer buffer)
    {
        int k = Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        if (k > 0)
        {
            System.Buffer.BlockCopy(buffer.Buffer, buffer.Head, _body, _alreadyExtractedLen, k);
            buffer.MoveByRead((ushort)k);
            _alreadyExtractedLen += (ushort)k;
        }

        return _alreadyExtractedLen < _packageLen ? PackerError.Running : PackerError.Success;
    }
}
