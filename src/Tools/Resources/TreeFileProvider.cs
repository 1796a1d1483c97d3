using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Tools;

/// <summary>
/// The files a resource server may hand out: regular files whose real path lies inside the tree, none of them
/// named with a leading "." nor inside a folder so named. A link inside the tree that points out of it is not found.
/// </summary>
internal sealed class TreeFileProvider : IFileProvider
{
    private readonly PhysicalFileProvider files;
    private readonly string realRoot;

    public TreeFileProvider(string root)
    {
        files = new PhysicalFileProvider(root, ExclusionFilters.None);
        realRoot = RealPath.Of(root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        if (subpath.Split('/').Any(piece => piece.StartsWith('.')))
            return new NotFoundFileInfo(subpath);
        var file = files.GetFileInfo(subpath);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath is null)
            return new NotFoundFileInfo(subpath);
        string real;
        try
        {
            real = RealPath.Of(file.PhysicalPath);
        }
        catch (IOException)
        {
            return new NotFoundFileInfo(subpath);
        }
        // Served by its real path, so a link swapped after this check cannot lead elsewhere.
        return RealPath.IsInside(real, realRoot) ? new PhysicalFileInfo(new FileInfo(real)) : new NotFoundFileInfo(subpath);
    }

    // The server lists no folders and watches nothing.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
