// The records travel in the messaging library's bit buffer; the game names it MessageBuffer.
global using MessageBuffer = Lidgren.Network.NetBuffer;
