using TenvoraZuvo.LocalBackend.Kernel;

namespace TenvoraZuvo.LocalBackend.Documents;

/// <summary>The documents' part of a running back end.</summary>
public static class DocumentsRuntime
{
    extension(BackendRuntime runtime)
    {
        public DocumentStore Documents => runtime.Part<DocumentStore>();
    }
}
