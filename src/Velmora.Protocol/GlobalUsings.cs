// Records travel in the network library's buffer; the rules assembly declares the same alias.
global using MessageBuffer = Lidgren.Network.NetBuffer;
