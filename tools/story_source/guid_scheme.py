"""How a line's GUID is derived; must match the story converter's numbering."""


def guid_of_factory(section, chapter):
    def guid_of(node):
        return (section + 1) * 100000 + node.index + 2
    return guid_of
